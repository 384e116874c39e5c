#version 330

// Guide grid: marks the board cells that accept a unit, in the pulsing highlight colour.
//
// The mask is drawn stretched over the grid's world bounds, so fragTexCoord runs over the
// grid: one texel per cell, point-filtered, 1.0 for a marked cell. A marked cell is filled
// faintly and outlined more strongly, so neighbouring marked cells still read as cells.
//
// Inputs: fragTexCoord, fragColor (from Raylib), _HighlightedCells (the mask), _GridMin and
// _GridMax (the bounds in cells), _HighlightedCellCount, _HighlightCellColor (alpha pulses).

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _HighlightedCells;
uniform vec4 _GridMin;
uniform vec4 _GridMax;
uniform float _HighlightedCellCount;
uniform vec4 _HighlightCellColor;

out vec4 finalColor;

const float EDGE = 0.09;      // outline width, as a share of a cell
const float FILL_SHARE = 0.45; // the fill's alpha against the outline's

void main()
{
    if (_HighlightedCellCount < 0.5) discard;
    if (texture(_HighlightedCells, fragTexCoord).r < 0.5) discard;

    vec2 cells = max(_GridMax.xy - _GridMin.xy, vec2(1.0));
    vec2 inCell = fract(fragTexCoord * cells);
    float edge = min(min(inCell.x, 1.0 - inCell.x), min(inCell.y, 1.0 - inCell.y));
    float alpha = _HighlightCellColor.a * (edge < EDGE ? 1.0 : FILL_SHARE);
    finalColor = vec4(_HighlightCellColor.rgb, alpha * fragColor.a);
}
