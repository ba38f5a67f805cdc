#version 330
// Smooths stair-stepped edges over the finished 3D picture: where a pixel stands out from its four
// neighbours, it is blended a little towards the neighbour across the edge (read between the two
// pixels, so the texture's own filtering does the mixing).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec3 m = texture(texture0, fragTexCoord).rgb;
    float lm = luma(m);
    float ln = luma(texture(texture0, fragTexCoord + vec2(0.0, texel.y)).rgb);
    float ls = luma(texture(texture0, fragTexCoord - vec2(0.0, texel.y)).rgb);
    float le = luma(texture(texture0, fragTexCoord + vec2(texel.x, 0.0)).rgb);
    float lw = luma(texture(texture0, fragTexCoord - vec2(texel.x, 0.0)).rgb);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    float range = hi - lo;
    if (range < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
    bool across = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
    vec2 step = across ? vec2(0.0, texel.y) : vec2(texel.x, 0.0);
    float a = across ? ln : le, b = across ? ls : lw;
    vec2 dir = abs(a - lm) >= abs(b - lm) ? step : -step;
    float blend = clamp(abs((ln + ls + le + lw) * 0.25 - lm) / range, 0.0, 1.0);
    blend = smoothstep(0.0, 1.0, blend);
    finalColor = vec4(texture(texture0, fragTexCoord + dir * (0.5 * blend + 0.25)).rgb, 1.0);
}
