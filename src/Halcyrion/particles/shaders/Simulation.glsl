// Shared by the simulation passes (in front of both stages, so nothing here reads gl_FragCoord): the particle's id and randoms, and where a new particle starts.
// The C# reference copy in the tests follows this maths line by line; change both together.
uniform sampler2D _NewParticle;
uniform sampler2D _Meta;
uniform sampler2D _Velocity;
uniform sampler2D _Position;
uniform float _CustomTime;
uniform float _CustomDeltaTime;
uniform vec4 _EmitterParam;
uniform mat4 _EmitterMatrix;

const float PI = 3.14159265;

uint hash(uint x)
{
    x ^= x >> 16u;
    x *= 0x7feb352du;
    x ^= x >> 15u;
    x *= 0x846ca68bu;
    x ^= x >> 16u;
    return x;
}

// One key per particle life: the id and the clock at its birth, so every pass that sees the
// new particle in the same step draws the same numbers.
uint particleKey(uint id, float time)
{
    return hash(id * 0x9E3779B9u + hash(floatBitsToUint(time)));
}

float rand(uint key, uint stream)
{
    return float(hash(key + stream * 0x68E31DA4u) >> 8u) * (1.0 / 16777216.0);
}

int width()
{
    return textureSize(_Meta, 0).x;
}

uint particleId(ivec2 t)
{
#ifdef TRAILS
    return uint(t.y);
#else
    return uint(t.y * width() + t.x);
#endif
}

// The texel whose meta and age tell whether the particle of t lives. The meta pass has no trails
// mode, so it draws a lifetime per texel; a trail's segments live and die with its head's.
ivec2 lifeTexel(ivec2 t)
{
#ifdef TRAILS
    return ivec2(0, t.y);
#else
    return t;
#endif
}

bool isNew(ivec2 t)
{
    return texelFetch(_NewParticle, t, 0).r > 0.5;
}

vec3 safeNormalize(vec3 v)
{
    float len = length(v);
    return len > 1e-6 ? v / len : vec3(0.0, 0.0, 1.0);
}

vec3 unitSphere(float a, float b)
{
    float z = 2.0 * a - 1.0;
    float phi = 2.0 * PI * b;
    float r = sqrt(max(0.0, 1.0 - z * z));
    return vec3(r * cos(phi), r * sin(phi), z);
}

#ifdef MESH
uniform sampler2D _MeshEmitterPositions;
#endif

// Where a new particle starts in the emitter's space (.position) and where it heads (.direction),
// from the randoms of streams 4 to 7. Parameters: x param1, y param2 (degrees), z param3,
// w param1 + tan(param2) × param3 (the cone's far radius). .onSurface is false only when a
// skinned-mesh capture showed no surface at any of the places drawn: such a particle is not born.
struct EmitterSample { vec3 position; vec3 direction; bool onSurface; };

EmitterSample emitterSample(uint key, ivec2 t)
{
    float r4 = rand(key, 4u);
    float r5 = rand(key, 5u);
    float r6 = rand(key, 6u);
    float r7 = rand(key, 7u);
    vec4 e = _EmitterParam;
    EmitterSample s;
    s.position = vec3(0.0);
    s.direction = unitSphere(r4, r5);
    s.onSurface = true;
#if defined(CONE)
    float angle = 2.0 * PI * r4;
#ifdef EMITFROMSHELL
    float radial = 1.0;
#else
    float radial = sqrt(r5);
#endif
    vec3 ring = vec3(cos(angle), sin(angle), 0.0) * radial;
    vec3 bottom = ring * e.x;
    vec3 top = ring * e.w + vec3(0.0, 0.0, e.z);
    s.direction = safeNormalize(top - bottom);
#ifdef EMITFROMBASE
    s.position = bottom;
#else
    s.position = mix(bottom, top, r6);
#endif
#elif defined(EDGE)
    s.position = vec3((2.0 * r4 - 1.0) * e.x, 0.0, 0.0);
    s.direction = vec3(0.0, 0.0, 1.0);
#elif defined(CIRCLE)
    float angle = 2.0 * PI * r4;
#ifdef EMITFROMSHELL
    float radius = e.x;
#else
    float radius = e.x * sqrt(r5);
#endif
    s.direction = vec3(cos(angle), sin(angle), 0.0);
    s.position = s.direction * radius;
#elif defined(BOX)
    vec3 p = vec3(r4, r5, r6) - 0.5;
#ifdef EMITFROMSHELL
    int face = int(r7 * 3.0) % 3;
    p[face] = p[face] < 0.0 ? -0.5 : 0.5;
#endif
    s.position = p * e.xyz;
    s.direction = vec3(0.0, 0.0, 1.0);
#elif defined(SPHERE) || defined(HEMISPHERE)
    s.direction = unitSphere(r4, r5);
#ifdef HEMISPHERE
    s.direction.z = abs(s.direction.z);
#endif
#ifdef EMITFROMSHELL
    s.position = s.direction * e.x;
#else
    s.position = s.direction * e.x * pow(r6, 1.0 / 3.0);
#endif
#elif defined(TEXTUREEMITTER)
    vec2 size = vec2(textureSize(_Meta, 0));
    s.position = vec3(((vec2(t) + 0.5) / size - 0.5) * 2.0 * e.x, 0.0);
    s.direction = vec3(0.0, 0.0, 1.0);
#elif defined(MESH) && defined(SKINNEDMESH)
    // Texels of the capture that no triangle covers hold alpha 0: draw again (streams 16 on), a
    // few times, rather than start a particle at the copy's origin.
    s.onSurface = false;
    vec2 at = vec2(r4, r5);
    for (uint k = 0u; k < 8u && !s.onSurface; k++)
    {
        vec4 texel = texture(_MeshEmitterPositions, at);
        s.position = texel.xyz;
        s.onSurface = texel.a > 0.5;
        at = vec2(rand(key, 16u + 2u * k), rand(key, 17u + 2u * k));
    }
#elif defined(MESH)
    s.position = texture(_MeshEmitterPositions, vec2(r4, r5)).xyz;
#endif
#ifndef LOCALSIM
    s.direction = safeNormalize(mat3(_EmitterMatrix) * s.direction);
#endif
    return s;
}

// How many texels back the segment a trail segment follows lies: one, whether the offset is a
// whole texel or the half texel the material is re-keyed with.
int followColumns(float followSegment)
{
    return max(1, int(followSegment * float(width()) + 0.5));
}
