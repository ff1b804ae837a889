// The plain copy of a full-screen pass without a material.
@shader "Hidden/BlitCopy"
@pass
@fragment
uniform sampler2D _MainTex;
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, uv);
}
