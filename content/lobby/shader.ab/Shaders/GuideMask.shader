#version 330
// The guide mask: the graphic's colour everywhere but inside the circle of radius _Slider
// around _Center (both in the graphic's own space), with a soft edge a few units wide.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Center;
uniform float _Slider;
uniform vec4 _VireoLocalRect;
out vec4 finalColor;
void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 p = vec2(_VireoLocalRect.x + fragTexCoord.x * _VireoLocalRect.z,
                  _VireoLocalRect.y + (1.0 - fragTexCoord.y) * _VireoLocalRect.w);
    float outside = smoothstep(_Slider - 4.0, _Slider, distance(p, _Center.xy));
    finalColor = vec4(texel.rgb, texel.a * outside);
}
