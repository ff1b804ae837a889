// The lit particle shader: the unlit colour under one directional light from above, with the
// metallic and smoothness values and the optional normal and emission maps.
@shader "ZEZUdavirezu/ParticleStandard"
@queue Transparent
@keywords TRAILS POINT TRIANGLE BILLBOARD H_BILLBORD V_BILLBOARD TS_BILLBOARD S_BILLBOARD MESH ANIMATED_MESH TEXTURESHEET TEXTURESHEET_BLENDED TEXTURESHEET_MOTIONVECTORS RANDOMINDEX ROTATION TEXTUREEMITTER MAINTEX METALLIC_SMOOTHNESS NORMAL_MAP EMISSION_MAP LINEAR_SIZE SMOOTH_SIZE CURVE_SIZE RANDOM2CURVES_SIZE LINEAR_ROTATION SMOOTH_ROTATION CURVE_ROTATION RANDOM2CURVES_ROTATION
@pass
@lightmode ForwardBase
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
uniform float _Metallic;
uniform float _Smoothness;
uniform sampler2D _MetallicSmoothness;
uniform sampler2D _BumpMap;
uniform sampler2D _Emission;
out vec4 fragColor;
void main()
{
    vec4 color = particleTexel();
    vec3 n = normalize(worldNormal);
#ifdef NORMAL_MAP
    vec3 bump = texture(_BumpMap, cornerUv).xyz * 2.0 - 1.0;
    n = normalize(n + vec3(bump.xy, 0.0));
#endif
    float metallic = _Metallic;
    float smoothness = _Smoothness;
#ifdef METALLIC_SMOOTHNESS
    vec4 ms = texture(_MetallicSmoothness, cornerUv);
    metallic *= ms.r;
    smoothness *= ms.a;
#endif
    float light = 0.35 + 0.65 * abs(dot(n, normalize(vec3(0.3, 1.0, 0.2))));
    vec3 lit = color.rgb * light * (1.0 - 0.5 * metallic) + smoothness * 0.2 * light;
#ifdef EMISSION_MAP
    lit += texture(_Emission, cornerUv).rgb;
#endif
    fragColor = vec4(lit, color.a);
}
