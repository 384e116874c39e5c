#version 330

// Sea surface: a slow, faint caustic shimmer over the sea tiles.
//
// The tiles arrive already zoomed (the sea renderer sizes the pictures by _Scale), so the
// picture is sampled exactly at the coordinates given and never scaled again here. _Scale
// only sets the shimmer's phase, through log(_Scale): the light moves on as the water zooms,
// and because each wave runs a whole number of cycles per step of e, it does not jump when
// the zoom folds back or starts over. The light is worked out once per art pixel (4 x 4
// texels) and changes brightness by at most 6%, so the pixel art stays crisp and keeps its
// colours. The pattern uses whole-number frequencies across the picture, so it repeats with
// the seamless tile.
//
// Inputs: texture0, colDiffuse, fragTexCoord, fragColor (from Raylib), float _Scale.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Scale;

out vec4 finalColor;

const float TAU = 6.28318531;
const float ART_PIXEL = 4.0;   // texels per art pixel
const float STRENGTH = 0.06;   // largest brightness change, either way

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);

    vec2 artPixels = vec2(textureSize(texture0, 0)) / ART_PIXEL;
    vec2 p = (floor(fragTexCoord * artPixels) + 0.5) / artPixels; // this art pixel's centre, 0..1 over the picture

    float zoomSteps = log(max(_Scale, 1e-6));
    float a = sin(TAU * (2.0 * p.x + p.y + 3.0 * zoomSteps));
    float b = sin(TAU * (p.x - 2.0 * p.y - 2.0 * zoomSteps));
    float light = 1.0 + STRENGTH * a * b;

    finalColor = vec4(texel.rgb * light, texel.a) * colDiffuse * fragColor;
}
