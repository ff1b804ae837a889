// A camera's depth prepass: window depth (0 near to 1 far, as the depth buffer holds it) in red.
@shader "Hidden/CameraDepth"
@pass
@fragment
out vec4 depth;
void main()
{
    depth = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
