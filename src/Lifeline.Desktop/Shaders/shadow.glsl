// The sun's shadow map: how much sun reaches a point given in the map's space (x, y across, z depth, 0..1).
uniform sampler2D shadowMap;
uniform vec4 shadowParams;   // on, texel size in the map (1 / size), depth bias, unused

float sunReach(vec3 p)
{
    if (shadowParams.x < 0.5) return 1.0;
    vec2 edge = abs(p.xy * 2.0 - 1.0);
    float rim = max(edge.x, edge.y);
    if (rim >= 1.0 || p.z >= 1.0) return 1.0;
    // Four taps weighted by where the point falls between texel centres: an edge that fades over a texel
    // instead of stair steps.
    float texel = shadowParams.y;
    vec2 t = p.xy / texel - 0.5;
    vec2 f = fract(t);
    vec2 base = (floor(t) + 0.5) * texel;
    float z = p.z - shadowParams.z;
    float a = step(z, texture(shadowMap, base).r);
    float b = step(z, texture(shadowMap, base + vec2(texel, 0.0)).r);
    float c = step(z, texture(shadowMap, base + vec2(0.0, texel)).r);
    float d = step(z, texture(shadowMap, base + vec2(texel, texel)).r);
    float s = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
    // Fade out towards the box's rim, so the end of the shadowed ground is not a line.
    return mix(s, 1.0, smoothstep(0.8, 1.0, rim));
}
