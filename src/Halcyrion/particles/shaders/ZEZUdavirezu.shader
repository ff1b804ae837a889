// The unlit particle shader: each particle's colour over its life, times its texture.
@shader "ZEZUdavirezu/ZEZUdavirezu"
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
out vec4 fragColor;
void main()
{
    fragColor = particleTexel();
}
