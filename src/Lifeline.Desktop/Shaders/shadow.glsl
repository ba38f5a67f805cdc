// The sun's shadow map: how much sun reaches a point given in the map's space (x, y across, z depth, 0..1).
#ifdef SUN_SHADOWS
uniform sampler2DShadow shadowMap;
uniform vec4 shadowParams;   // unused, texel size in the map (1 / size), depth bias, unused

float sunReach(vec3 p)
{
    vec2 edge = abs(p.xy * 2.0 - 1.0);
    float rim = max(edge.x, edge.y);
    if (rim >= 1.0 || p.z >= 1.0) return 1.0;
    // The map compares and filters in the sampler: one tap is the 2 x 2 texels round the point, weighted by
    // where it falls between them, so an edge fades over a texel instead of stepping.
    float s = texture(shadowMap, vec3(p.xy, p.z - shadowParams.z));
    // Fade out towards the box's rim, so the end of the shadowed ground is not a line.
    return mix(s, 1.0, smoothstep(0.8, 1.0, rim));
}
#else
float sunReach(vec3 p) { return 1.0; }
#endif
