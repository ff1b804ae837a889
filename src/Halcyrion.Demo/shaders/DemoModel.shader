// The demo's models: one colour, lit by a fixed light from above in front.
@shader "Halcyrion/Demo/Model"
@pass
@cull Off
@fragment
uniform vec4 _Color;
in vec3 worldNormal;
out vec4 fragColor;
void main()
{
    vec3 n = normalize(worldNormal);
    float light = 0.35 + 0.65 * abs(dot(n, normalize(vec3(0.3, 0.8, -0.5))));
    fragColor = vec4(_Color.rgb * light, 1.0);
}
