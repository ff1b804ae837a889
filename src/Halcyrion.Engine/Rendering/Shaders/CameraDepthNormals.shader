// A camera's depth-and-normals prepass: view-space normal x and y in red and green (0.5 + n / 2),
// linear depth over the far plane in blue and alpha (blue + alpha / 255).
@shader "Hidden/CameraDepthNormals"
@pass
@vertex
uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixV;
uniform mat4 _MatrixP;
out vec3 viewNormal;
out float viewDepth;
void main()
{
    vec4 view = _MatrixV * (_ObjectToWorld * vec4(in_Position, 1.0));
    viewNormal = mat3(_MatrixV) * (mat3(_ObjectToWorld) * in_Normal);
    viewDepth = -view.z;
    gl_Position = _MatrixP * view;
}
@fragment
uniform vec4 _ProjectionParams;
in vec3 viewNormal;
in float viewDepth;
out vec4 encoded;
void main()
{
    vec3 n = normalize(viewNormal);
    float depth = clamp(viewDepth / _ProjectionParams.z, 0.0, 1.0);
    float high = floor(depth * 255.0) / 255.0;
    encoded = vec4(n.xy * 0.5 + 0.5, high, (depth - high) * 255.0);
}
