// The position pass: a new particle starts on the emitter; a living one moves by its velocity.
// Trail segments behind the head close in on the segment before them. Texel: (position, the
// texel's steady random).
@shader "ZEZUdavirezu/Internal/Position"
@keywords TRAILS LOCALSIM POINT EDGE CIRCLE BOX HEMISPHERE SPHERE CONE TEXTUREEMITTER MESH SKINNEDMESH EMITFROMSHELL EMITFROMBASE
@common
#include "Simulation.glsl"
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@fragment
uniform vec4 _EmitterPosition;
uniform float _FollowSegment;
uniform float _FollowSpeed;
in vec2 uv;
out vec4 fragColor;
void main()
{
    ivec2 t = ivec2(gl_FragCoord.xy);
    vec4 position = texelFetch(_Position, t, 0);
    if (isNew(t))
    {
        EmitterSample s = emitterSample(particleKey(particleId(t), _CustomTime), t);
#ifdef LOCALSIM
        vec3 placed = s.position;
#elif defined(MESH)
        // A mesh stands where its own object stands (the emitter's mesh component or the
        // capture copy), which the emitter matrix carries in full.
        vec3 placed = (_EmitterMatrix * vec4(s.position, 1.0)).xyz;
#else
        vec3 placed = _EmitterPosition.xyz + mat3(_EmitterMatrix) * s.position;
#endif
        fragColor = vec4(placed, position.w);
        return;
    }

    vec4 state = texelFetch(_Velocity, t, 0);
    if (state.w > texelFetch(_Meta, lifeTexel(t), 0).x)
    {
        fragColor = position;
        return;
    }

#ifdef TRAILS
    if (t.x != 0)
    {
        vec3 target = texelFetch(_Position, t - ivec2(followColumns(_FollowSegment), 0), 0).xyz;
        fragColor = vec4(mix(position.xyz, target, clamp(_FollowSpeed * _CustomDeltaTime, 0.0, 1.0)), position.w);
        return;
    }
#endif
    fragColor = vec4(position.xyz + state.xyz * _CustomDeltaTime, position.w);
}
