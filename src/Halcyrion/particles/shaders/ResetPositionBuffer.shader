// Clears the positions to the origin; w keeps the texel's value of the random texture for the
// particle's whole existence, which the particle shaders use as a steady per-particle random.
@shader "ZEZUdavirezu/Internal/ResetPositionBuffer"
@keywords TRAILS
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@fragment
uniform sampler2D _RandomValues;
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = vec4(0.0, 0.0, 0.0, texelFetch(_RandomValues, ivec2(gl_FragCoord.xy), 0).r);
}
