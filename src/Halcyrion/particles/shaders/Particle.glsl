// Shared by the particle shaders: where a holder vertex goes and what colour it carries. UV0 of a
// vertex is the centre of its particle's texel, UV1 the corner of the particle's shape.
uniform sampler2D _Meta;
uniform sampler2D _Velocity;
uniform sampler2D _Position;
uniform sampler2D _ColorOverLifetime;
uniform sampler2D _MainTex;
uniform float _ColorIntensity;
uniform float _AspectRatio;
uniform vec4 _PositionOffset;
uniform float _VelocityScale;
uniform vec4 _MinMaxStretch;
uniform int _Rows;
uniform int _Columns;
uniform float _SizeMultiplier;
uniform float _SizeOverLifetimeSkew;
uniform float _Invert;
uniform float _RotationMultiplier;
uniform float _RotationOverLifetimeSkew;
uniform vec4 _SizeOverLifetimeBezierC1[10];
uniform vec4 _SizeOverLifetimeBezierC2[10];
uniform int _SOLNumSegments;
uniform vec4 _RotationOverLifetimeBezierC1[10];
uniform vec4 _RotationOverLifetimeBezierC2[10];
uniform int _ROLNumSegments;

#ifdef VERTEX
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixV;
uniform mat4 _MatrixVP;
uniform mat4 _MatrixP;
uniform vec4 _ScreenParams;
out vec4 particleColor;
out vec2 cornerUv;
out vec3 worldNormal;

// Linear and smooth lifetime curves: the life fraction bent by the skew, optionally inverted.
float lifetimeCurve(float life, float skew, float multiplier, bool smoothStep)
{
    float x = pow(clamp(life, 0.0, 1.0), max(skew, 0.1));
    if (smoothStep)
    {
        x = x * x * (3.0 - 2.0 * x);
    }

    return x * multiplier;
}

// A curve baked as Bezier segments: entry 2s is (t0, y0, c1x, c1y) and entry 2s + 1 is
// (t1, y1, c2x, c2y) of segment s. The segment holding the time is solved for its parameter by
// bisection (time runs monotonically along a segment), then its value is read. No segments
// (a curve of one key) leaves the value alone.
float bezierCurve(vec4 table[10], int segments, float time)
{
    if (segments <= 0)
    {
        return 1.0;
    }

    int s = 0;
    for (int i = 0; i < 5; i++)
    {
        if (i < segments && time >= table[2 * i].x)
        {
            s = i;
        }
    }

    vec4 a = table[2 * s];
    vec4 b = table[2 * s + 1];
    float t = clamp(time, a.x, b.x);
    float lo = 0.0;
    float hi = 1.0;
    float u = 0.5;
    for (int i = 0; i < 16; i++)
    {
        u = 0.5 * (lo + hi);
        float w = 1.0 - u;
        float x = w * w * w * a.x + 3.0 * w * w * u * a.z + 3.0 * w * u * u * b.z + u * u * u * b.x;
        if (x < t)
        {
            lo = u;
        }
        else
        {
            hi = u;
        }
    }

    float w = 1.0 - u;
    return w * w * w * a.y + 3.0 * w * w * u * a.w + 3.0 * w * u * u * b.w + u * u * u * b.y;
}

vec2 rotate(vec2 v, float angle)
{
    float c = cos(angle);
    float s = sin(angle);
    return vec2(c * v.x - s * v.y, s * v.x + c * v.y);
}

vec3 rotateZ(vec3 v, float angle)
{
    return vec3(rotate(v.xy, angle), v.z);
}

void placeParticle()
{
    ivec2 t = ivec2(in_Uv0 * vec2(textureSize(_Position, 0)));
    vec4 state = texelFetch(_Velocity, t, 0);
    vec4 position = texelFetch(_Position, t, 0);
#ifdef TRAILS
    // A trail is drawn whole with its head's life, size and random: the meta pass draws those per
    // texel, and a ribbon between a living and a dead segment would stretch across the screen.
    ivec2 head = ivec2(0, t.y);
    vec4 meta = texelFetch(_Meta, head, 0);
    float age = texelFetch(_Velocity, head, 0).w;
#else
    vec4 meta = texelFetch(_Meta, t, 0);
    float age = state.w;
#endif
    float lifetime = meta.x;
    if (!(age < lifetime))
    {
        // No particle in this texel: every vertex of it lands outside the clip volume.
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        particleColor = vec4(0.0);
        cornerUv = vec2(0.0);
        worldNormal = vec3(0.0, 0.0, 1.0);
        return;
    }

    float life = age / lifetime;
    float size = meta.y;
#if defined(LINEAR_SIZE) || defined(SMOOTH_SIZE)
    float lifeForSize = _Invert > 0.5 ? 1.0 - life : life;
#ifdef SMOOTH_SIZE
    size *= lifetimeCurve(lifeForSize, _SizeOverLifetimeSkew, _SizeMultiplier, true);
#else
    size *= lifetimeCurve(lifeForSize, _SizeOverLifetimeSkew, _SizeMultiplier, false);
#endif
#elif defined(CURVE_SIZE)
    size *= bezierCurve(_SizeOverLifetimeBezierC1, _SOLNumSegments, life);
#elif defined(RANDOM2CURVES_SIZE)
    size *= mix(bezierCurve(_SizeOverLifetimeBezierC1, _SOLNumSegments, life), bezierCurve(_SizeOverLifetimeBezierC2, _SOLNumSegments, life), meta.w);
#endif
    float angle = 0.0;
#ifdef ROTATION
    angle = meta.z;
#if defined(LINEAR_ROTATION) || defined(SMOOTH_ROTATION)
    angle += lifetimeCurve(life, _RotationOverLifetimeSkew, _RotationMultiplier, false) * 6.2831853;
#elif defined(CURVE_ROTATION)
    angle += bezierCurve(_RotationOverLifetimeBezierC1, _ROLNumSegments, life) * 6.2831853;
#elif defined(RANDOM2CURVES_ROTATION)
    angle += mix(bezierCurve(_RotationOverLifetimeBezierC1, _ROLNumSegments, life), bezierCurve(_RotationOverLifetimeBezierC2, _ROLNumSegments, life), meta.w) * 6.2831853;
#endif
#endif
    vec3 centre = (_ObjectToWorld * vec4(position.xyz + _PositionOffset.xyz, 1.0)).xyz;
    vec3 velocity = mat3(_ObjectToWorld) * state.xyz;
    vec3 right = vec3(_MatrixV[0][0], _MatrixV[1][0], _MatrixV[2][0]);
    vec3 up = vec3(_MatrixV[0][1], _MatrixV[1][1], _MatrixV[2][1]);
    vec3 toCamera = vec3(_MatrixV[0][2], _MatrixV[1][2], _MatrixV[2][2]);
    vec2 corner = rotate((in_Uv1 - 0.5) * vec2(_AspectRatio, 1.0), angle) * size;
    vec3 world = centre;
    worldNormal = toCamera;
#if defined(POINT)
#elif defined(TRIANGLE)
    corner = rotate((in_Uv1 - vec2(0.5, 0.33)) * vec2(_AspectRatio, 1.0), angle) * size;
    world = centre + right * corner.x + up * corner.y;
#elif defined(H_BILLBORD)
    world = centre + vec3(corner.x, 0.0, corner.y);
    worldNormal = vec3(0.0, 1.0, 0.0);
#elif defined(V_BILLBOARD)
    vec3 side = normalize(cross(vec3(0.0, 1.0, 0.0), toCamera) + vec3(1e-5, 0.0, 0.0));
    world = centre + side * corner.x + vec3(0.0, corner.y, 0.0);
#elif defined(S_BILLBOARD) || defined(TS_BILLBOARD)
    float speed = length(velocity);
    vec3 axis = speed > 1e-5 ? velocity / speed : up;
    vec3 across = normalize(cross(axis, toCamera) + vec3(0.0, 1e-5, 0.0));
    float stretch = clamp(speed * _VelocityScale, _MinMaxStretch.x, _MinMaxStretch.y);
#ifdef TS_BILLBOARD
    // The marker vertex (the only one away from the origin) is the tip of the tail.
    world = in_Position.x > 0.5
        ? centre - axis * (stretch + size * 0.5)
        : centre + across * (in_Uv1.y - 0.5) * size + axis * (in_Uv1.x - 0.5) * size;
#else
    world = centre + across * corner.y + axis * (in_Uv1.x - 0.5) * (size + stretch);
#endif
#elif defined(MESH)
    world = centre + mat3(_ObjectToWorld) * rotateZ(in_Position, angle) * size;
    worldNormal = normalize(mat3(_ObjectToWorld) * rotateZ(in_Normal, angle));
#elif defined(TRAILS)
    float speed = length(velocity);
    vec3 axis = speed > 1e-5 ? velocity / speed : up;
    vec3 across = normalize(cross(axis, toCamera) + vec3(0.0, 1e-5, 0.0));
    world = centre + across * (in_Uv1.y - 0.5) * size;
    life = max(life, 1.0 - in_Uv1.x);
#else
    world = centre + right * corner.x + up * corner.y;
#endif
    gl_Position = _MatrixVP * vec4(world, 1.0);
#ifdef POINT
    // The particle's size in pixels at its distance.
    gl_PointSize = max(1.0, size * _MatrixP[1][1] * _ScreenParams.y * 0.5 / max(gl_Position.w, 1e-4));
#endif

    vec4 color = texture(_ColorOverLifetime, vec2(life, position.w)) * vec4(vec3(_ColorIntensity), 1.0);
#ifdef TEXTUREEMITTER
    color *= texture(_MainTex, in_Uv0);
#endif
    particleColor = color;
    cornerUv = in_Uv1;
#if defined(TEXTURESHEET) || defined(TEXTURESHEET_BLENDED) || defined(TEXTURESHEET_MOTIONVECTORS)
    int frames = max(1, _Rows * _Columns);
    int frame = int(life * float(frames));
#ifdef RANDOMINDEX
    frame += int(meta.w * float(frames));
#endif
    frame = frame % frames;
    vec2 cell = vec2(frame % max(1, _Columns), max(1, _Rows) - 1 - frame / max(1, _Columns));
    cornerUv = (cell + in_Uv1) / vec2(max(1, _Columns), max(1, _Rows));
#endif
}
#endif

#ifdef FRAGMENT
in vec4 particleColor;
in vec2 cornerUv;
in vec3 worldNormal;

vec4 particleTexel()
{
    vec4 color = particleColor;
#if defined(MAINTEX) && !defined(TEXTUREEMITTER)
    color *= texture(_MainTex, cornerUv);
#endif
    return color;
}
#endif
