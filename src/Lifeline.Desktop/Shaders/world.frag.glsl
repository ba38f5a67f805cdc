#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
#ifdef SUN_SHADOWS
in vec3 fragShade;
in vec3 fragShadow;
#endif
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform float textured;
uniform vec3 fogColor;
uniform vec3 fogParams;      // start, 1 / (end - start), on
uniform vec3 emission;
uniform float emissionMap;
out vec4 finalColor;
#include "shadow.glsl"
void main()
{
#ifdef SUN_SHADOWS
    vec4 c = vec4(mix(fragShade, fragColor.rgb, sunReach(fragShadow)), fragColor.a);
#else
    vec4 c = fragColor;
#endif
    if (textured > 0.5) c *= texture(texture0, fragTexCoord);
    vec3 lit = c.rgb + emission;
    if (emissionMap > 0.5) lit += texture(texture1, fragTexCoord).rgb * max(emission, vec3(0.85));
    if (fogParams.z > 0.5)
    {
        // 1 / w is the distance along the view axis: no varying and no square root needed.
        float f = clamp((1.0 / gl_FragCoord.w - fogParams.x) * fogParams.y, 0.0, 1.0);
        lit = mix(lit, fogColor, f * f);
    }
    finalColor = vec4(lit, c.a);
}
