// The spawn pass: 1 in the new-particle texture for every particle id from _StartID up to
// _EndID (both whole numbers), also past the end of the ring, where the ids wrap to its start.
// With TRAILS an id is a texel row: every segment of the trail is new.
@shader "ZEZUdavirezu/Internal/Spawner"
@keywords TRAILS
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@fragment
uniform float _StartID;
uniform float _EndID;
uniform int _MapWidth;
uniform int _MapHeight;
in vec2 uv;
out vec4 fragColor;
void main()
{
    ivec2 t = ivec2(gl_FragCoord.xy);
#ifdef TRAILS
    float id = float(t.y);
    float capacity = float(_MapHeight);
#else
    float id = float(t.y * _MapWidth + t.x);
    float capacity = float(_MapWidth * _MapHeight);
#endif
    bool spawn = (id >= _StartID && id < _EndID) || (id + capacity >= _StartID && id + capacity < _EndID);
    fragColor = vec4(spawn ? 1.0 : 0.0, 0.0, 0.0, 1.0);
}
