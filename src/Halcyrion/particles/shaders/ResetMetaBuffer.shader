// Clears meta and velocity state: a lifetime and an age of 0 mark a texel as no particle. It
// draws into its own source, so it never reads it.
@shader "ZEZUdavirezu/Internal/ResetMetaBuffer"
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@fragment
out vec4 fragColor;
void main()
{
    fragColor = vec4(0.0);
}
