// The refracting particle shader: the particle's colour bent by its refraction normals, the
// index of refraction setting how far the normals tilt what is seen through it.
@shader "ZEZUdavirezu/ZEZUdavirezuRefraction"
@queue Transparent
@keywords TRAILS POINT TRIANGLE BILLBOARD H_BILLBORD V_BILLBOARD TS_BILLBOARD S_BILLBOARD MESH ANIMATED_MESH TEXTURESHEET TEXTURESHEET_BLENDED TEXTURESHEET_MOTIONVECTORS RANDOMINDEX ROTATION TEXTUREEMITTER MAINTEX LINEAR_SIZE SMOOTH_SIZE CURVE_SIZE RANDOM2CURVES_SIZE LINEAR_ROTATION SMOOTH_ROTATION CURVE_ROTATION RANDOM2CURVES_ROTATION
@pass
@blend [_Src] [_Dst]
@zwrite [_ZWrite]
@cull Off
@vertex
#define VERTEX
#include "Particle.glsl"
void main()
{
    placeParticle();
}
@fragment
#define FRAGMENT
#include "Particle.glsl"
uniform sampler2D _RefractionNormals;
uniform float _IndexOfRefraction;
out vec4 fragColor;
void main()
{
    vec2 bend = (texture(_RefractionNormals, cornerUv).xy * 2.0 - 1.0) * (1.0 - 1.0 / max(_IndexOfRefraction, 0.01));
    vec4 color = particleColor;
#ifdef MAINTEX
    color *= texture(_MainTex, cornerUv + bend);
#endif
    fragColor = color;
}
