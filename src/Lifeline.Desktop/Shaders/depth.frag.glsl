#version 330
// Depth is all that is kept; the colour goes nowhere.
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}
