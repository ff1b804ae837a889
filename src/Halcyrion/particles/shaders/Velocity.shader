// The velocity pass: a new particle leaves the emitter at its start speed (plus the emitter's
// inherited motion); a living one is accelerated by the forces, slowed by air resistance and
// held under the speed limit. Trail segments behind the head take the velocity that closes in
// on the segment before them. Texel: (velocity, age in seconds).
@shader "ZEZUdavirezu/Internal/Velocity"
@keywords TRAILS LOCALSIM POINT EDGE CIRCLE BOX HEMISPHERE SPHERE CONE TEXTUREEMITTER MESH SKINNEDMESH LIMITVELOCITY CIRCULAR_FORCE ATTRACTORS MESHTARGET PLANES DEPTH TEXTURE VECTORFIELDS
@common
#include "Simulation.glsl"
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@fragment
uniform vec4 _StartLifeTimeSpeed;
uniform vec4 _EmitterVelocity;
uniform float _Gravity;
uniform float _AirResistance;
uniform float _MaxVelocity;
uniform vec4 _ForceOverLifetime;
uniform vec4 _CircularForceOverLifetime;
uniform vec4 _CircularForceCenter;
uniform vec4 _Attractor[4];
uniform float _Strength[4];
uniform float _FollowSegment;
uniform float _FollowSpeed;
#if defined(MESH) && !defined(SKINNEDMESH)
uniform sampler2D _MeshEmitterNormals;
#endif
#ifdef TEXTURE
uniform sampler2D _Turbulence;
#endif
#ifdef VECTORFIELDS
uniform sampler3D _TurbulenceDDD;
uniform mat4 _TurbulenceMatrix;
uniform float _Tightness;
#endif
#if defined(TEXTURE) || defined(VECTORFIELDS)
uniform vec4 _Amplitude;
uniform vec4 _Frequency;
uniform vec4 _Offset;
#endif
#ifdef MESHTARGET
uniform sampler2D _MeshTarget;
uniform mat4 _TargetMatrix;
uniform float _MeshTargetStrength;
uniform float _OnTarget;
#endif
#ifdef PLANES
uniform vec4 _PlanePosition[6];
uniform vec4 _PlaneNormal[6];
#endif
#ifdef DEPTH
uniform sampler2D _CameraDepthNormalsTexture;
uniform mat4 _MVP;
uniform mat4 _WorldToLocalMatrix;
uniform mat4 _CameraToWorldMatrix;
uniform vec4 _CameraPosition;
uniform vec4 _FarClippingPlane;
uniform float _CollisionDistance;
uniform float _PositionDamping;
uniform float _DampingRandomness;

// Bounces a particle about to pass behind the surface the collision camera saw last frame,
// within the collision distance in front of it to as far behind it: the camera's prepass gives
// the surface's view-space normal and linear depth over the far plane. Out of view, or where
// the camera saw nothing, the particle flies on.
vec3 depthCollision(vec3 p, vec3 v, float dt, uint key)
{
    vec3 next = p + v * dt;
    vec4 clip = _MVP * (_WorldToLocalMatrix * vec4(next, 1.0));
    if (clip.w <= 0.0 || any(greaterThan(abs(clip.xyz), vec3(clip.w))))
    {
        return v;
    }

    vec4 encoded = texture(_CameraDepthNormalsTexture, clip.xy / clip.w * 0.5 + 0.5);
    float surface01 = encoded.b + encoded.a / 255.0;
    if (surface01 <= 0.0 || surface01 >= 1.0)
    {
        return v;
    }

    vec3 forward = normalize(mat3(_CameraToWorldMatrix) * vec3(0.0, 0.0, -1.0));
    float depth = dot(next - _CameraPosition.xyz, forward);
    float surface = surface01 * _FarClippingPlane.y;
    float reach = _CollisionDistance + length(v) * dt;
    if (depth < surface - _CollisionDistance || depth > surface + reach)
    {
        return v;
    }

    vec2 nxy = encoded.rg * 2.0 - 1.0;
    vec3 n = normalize(mat3(_CameraToWorldMatrix) * vec3(nxy, sqrt(max(0.0, 1.0 - dot(nxy, nxy)))));
    if (dot(v, n) >= 0.0)
    {
        return v;
    }

    float damping = _PositionDamping * mix(1.0, rand(key, 9u), clamp(_DampingRandomness, 0.0, 1.0));
    return reflect(v, n) * clamp(1.0 - damping, 0.0, 1.0);
}
#endif
in vec2 uv;
out vec4 fragColor;
void main()
{
    ivec2 t = ivec2(gl_FragCoord.xy);
    vec4 meta = texelFetch(_Meta, lifeTexel(t), 0);
    vec4 state = texelFetch(_Velocity, t, 0);
    vec3 p = texelFetch(_Position, t, 0).xyz;
    if (isNew(t))
    {
        uint key = particleKey(particleId(t), _CustomTime);
        EmitterSample s = emitterSample(key, t);
        vec3 direction = s.direction;
#if defined(MESH) && !defined(SKINNEDMESH)
        direction = safeNormalize(mat3(_EmitterMatrix) * texture(_MeshEmitterNormals, vec2(rand(key, 4u), rand(key, 5u))).xyz);
#endif
        if (!s.onSurface)
        {
            // Born dead: an age past any lifetime, so it is neither stepped nor drawn.
            fragColor = vec4(0.0, 0.0, 0.0, 3.0e38);
            return;
        }

        float speed = mix(_StartLifeTimeSpeed.z, _StartLifeTimeSpeed.w, rand(key, 1u));
        fragColor = vec4(direction * speed + _EmitterVelocity.xyz, 0.0);
        return;
    }

    if (state.w >= meta.x)
    {
        fragColor = state;
        return;
    }

    float dt = _CustomDeltaTime;
#ifdef TRAILS
    if (t.x != 0)
    {
        vec3 target = texelFetch(_Position, t - ivec2(followColumns(_FollowSegment), 0), 0).xyz;
        fragColor = vec4((target - p) * _FollowSpeed, state.w + dt);
        return;
    }
#endif
    vec3 v = state.xyz;
    vec3 a = _ForceOverLifetime.xyz;
    a.y -= _Gravity * 9.81;
#ifdef ATTRACTORS
    for (int k = 0; k < 4; k++)
    {
        vec3 d = _Attractor[k].xyz - p;
        float dist2 = dot(d, d);
        float len = sqrt(dist2);
        if (len > 1e-5)
        {
            a += d / len * (_Strength[k] / (1.0 + _Attractor[k].w * dist2));
        }
    }
#endif
#ifdef CIRCULAR_FORCE
    a += cross(_CircularForceOverLifetime.xyz, p - _CircularForceCenter.xyz);
#endif
#ifdef TEXTURE
    vec2 at = p.xy * _Frequency.xy + _Offset.xy;
    a += (texture(_Turbulence, at).xyz * 2.0 - 1.0) * _Amplitude.xyz;
#endif
#ifdef VECTORFIELDS
    vec3 field = texture(_TurbulenceDDD, (_TurbulenceMatrix * vec4(p, 1.0)).xyz + 0.5 + _Offset.xyz).xyz;
    a += field * _Amplitude.xyz;
    v = mix(v, field * length(v), clamp(_Tightness * dt, 0.0, 1.0) * step(0.0001, dot(field, field)));
#endif
#ifdef MESHTARGET
    vec3 goal = (_TargetMatrix * vec4(texture(_MeshTarget, vec2(meta.w, rand(particleKey(particleId(t), 0.0), 8u))).xyz, 1.0)).xyz;
    a += (goal - p) * _MeshTargetStrength;
    v = mix(v, vec3(0.0), clamp(_OnTarget * dt, 0.0, 1.0));
#endif
    v += a * dt;
    v *= max(0.0, 1.0 - _AirResistance * dt);
#ifdef LIMITVELOCITY
    float speedNow = length(v);
    if (speedNow > _MaxVelocity)
    {
        v *= _MaxVelocity / speedNow;
    }
#endif
#ifdef PLANES
    for (int k = 0; k < 6; k++)
    {
        vec3 n = _PlaneNormal[k].xyz;
        float side = dot(p + v * dt - _PlanePosition[k].xyz, n);
        if (side < 0.0 && dot(v, n) < 0.0)
        {
            v = reflect(v, n) * (1.0 - _PlanePosition[k].w);
        }
    }
#endif
#ifdef DEPTH
    v = depthCollision(p, v, dt, particleKey(particleId(t), _CustomTime));
#endif
    fragColor = vec4(v, state.w + dt);
}
