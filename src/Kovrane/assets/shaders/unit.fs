#version 330

// Unit sprites: the body (one cell of its sheet), its weapon and its block.
//
// Every unit draws with this one shader and its own values, so the units of a wave share one
// batch. The sheet cell ("_MainTex" with the scale and offset "_MainTex_ST") is cut out by the
// sprite renderer before the quad reaches here, so texture0 already holds the cell and the
// coordinates are sampled as given.
//
// Inputs: texture0, colDiffuse, fragTexCoord, fragColor (from Raylib);
//   float _IsOverlayColorEnabled, vec4 _OverlayColor: the boss tint, over the sprite's shading;
//   float _Transition, vec4 _TargetColor: the hit flash, 0 the plain sprite, 1 the target colour.
// A value nobody set is 0: no tint, no flash.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _IsOverlayColorEnabled;
uniform vec4 _OverlayColor;
uniform float _Transition;
uniform vec4 _TargetColor;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 rgb = texel.rgb;

    if (_IsOverlayColorEnabled > 0.5)
    {
        // Keep the drawing's light and dark: the tint takes the place of the colour, not of the shading.
        float light = dot(rgb, vec3(0.299, 0.587, 0.114));
        vec3 tinted = _OverlayColor.rgb * (0.35 + 0.9 * light);
        rgb = mix(rgb, clamp(tinted, 0.0, 1.0), 0.75 * _OverlayColor.a);
    }

    rgb = mix(rgb, _TargetColor.rgb, clamp(_Transition, 0.0, 1.0) * _TargetColor.a);
    finalColor = vec4(rgb, texel.a);
}
