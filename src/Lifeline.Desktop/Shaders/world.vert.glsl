#version 330
// Merged scenery is already in world space and made of flat faces, so its light is worked out per
// vertex (exact for flat faces under a sun and a sky) and the fragment stage is nearly as cheap as an
// unlit one: a software renderer spends its time there. Fog stays per pixel, from the view depth.
// The colour in the sun and the colour in shade both go down; the shadow map picks between them per pixel.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 colDiffuse;
uniform vec3 lightColor;
out vec2 fragTexCoord;
out vec4 fragColor;
#ifdef SUN_SHADOWS
uniform mat4 lightViewProjection;
uniform float shadowNormalOffset;
out vec3 fragShade;
out vec3 fragShadow;
#endif
#include "light.glsl"
void main()
{
    vec4 base = colDiffuse * vertexColor;
    vec3 n = vertexNormal;
    float diffuse = clamp(dot(n, toLight) * 0.8 + 0.2, 0.0, 1.0);
    vec3 sky = ambientLight(n);
    fragColor = vec4(tone(base.rgb * (sky + lightColor * diffuse)), base.a);
#ifdef SUN_SHADOWS
    fragShade = tone(base.rgb * sky);
    fragShadow = (lightViewProjection * vec4(vertexPosition + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
#endif
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
