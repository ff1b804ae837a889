// The meta pass: a new particle draws its lifetime, start size and start rotation between the
// ends of _StartLifeTimeSpeed and _StartSizeRot, and a random of its own life; others keep theirs.
// Texel: (lifetime, start size, start rotation, random).
@shader "ZEZUdavirezu/Internal/Meta"
@keywords TRAILS
@common
#include "Simulation.glsl"
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@fragment
uniform vec4 _StartLifeTimeSpeed;
uniform vec4 _StartSizeRot;
in vec2 uv;
out vec4 fragColor;
void main()
{
    ivec2 t = ivec2(gl_FragCoord.xy);
    if (!isNew(t))
    {
        fragColor = texelFetch(_Meta, t, 0);
        return;
    }

    uint key = particleKey(particleId(t), _CustomTime);
    float lifetime = mix(_StartLifeTimeSpeed.x, _StartLifeTimeSpeed.y, rand(key, 0u));
    float size = mix(_StartSizeRot.x, _StartSizeRot.y, rand(key, 2u));
    float rotation = mix(_StartSizeRot.z, _StartSizeRot.w, rand(key, 3u));
    fragColor = vec4(lifetime, size, rotation, rand(key, 9u));
}
