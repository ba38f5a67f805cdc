// Shared by the lit shaders: the sky's light by a face's direction, and the tone curve.
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 skyFill;        // the open sky's light on walls, strongest on the side away from the sun
uniform vec2 skyAway;        // unit vector on the ground away from the sun
uniform vec3 toLight;        // unit vector towards the sun
uniform float exposure;

vec3 ambientLight(vec3 n)
{
    vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    // Walls see half the sky; the half away from the sun is the bright blue part of it.
    float side = 1.0 - abs(n.y);
    return hemi + skyFill * (side * (0.6 + 0.4 * dot(n.xz, skyAway)));
}

// Light adds up past 1 on a white face under the sun and the sky: straight up to the knee, then a soft
// shoulder that nears 1 but never reaches it, so bright faces keep the shading between them.
vec3 tone(vec3 c)
{
    c *= exposure;
    vec3 over = max(c - 0.6, 0.0);
    return min(c, vec3(0.6)) + 0.4 * (1.0 - exp(-over * 2.5));
}
