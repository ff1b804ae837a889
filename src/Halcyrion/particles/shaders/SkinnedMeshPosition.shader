// The skinned-mesh capture: the converted mesh laid out by its UV1 over the capture texture,
// each covered texel holding the surface point there (posed by the bones, in the renderer's own
// space) with alpha 1. The capture clears to alpha 0, which the spawn reads as "no surface".
@shader "Hidden/SkinnedMeshPosition"
@pass
@blend Off
@zwrite Off
@ztest Always
@cull Off
@vertex
out vec3 surfacePosition;
void main()
{
    surfacePosition = in_Position;
    gl_Position = vec4(in_Uv1 * 2.0 - 1.0, 0.0, 1.0);
}
@fragment
in vec3 surfacePosition;
out vec4 fragColor;
void main()
{
    fragColor = vec4(surfacePosition, 1.0);
}
