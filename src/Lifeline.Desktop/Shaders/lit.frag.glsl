#version 330
// Written for a software renderer too: everything that is the same for the whole draw comes in
// as a uniform, and the highlight power is a few multiplies rather than pow().
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
#ifdef SUN_SHADOWS
in vec3 fragShadow;
#else
const vec3 fragShadow = vec3(0.0);
#endif
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform float textured;
uniform vec4 colDiffuse;
uniform vec3 lightColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;      // start, 1 / (end - start), on
uniform float specular;
uniform vec3 emission;
uniform float emissionMap;
uniform float unlit;
out vec4 finalColor;
#include "light.glsl"
#include "shadow.glsl"
void main()
{
    vec4 base = colDiffuse * fragColor;
    if (textured > 0.5) base *= texture(texture0, fragTexCoord);
    vec3 toEye = viewPos - fragPosition;
    vec3 lit = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        float ndl = dot(n, toLight);
        // Wrapped diffuse: faces turned a little away from the sun still read as shaded, not black.
        float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
        float sun = diffuse > 0.0 ? sunReach(fragShadow) : 1.0;
        lit = base.rgb * (ambientLight(n) + lightColor * (diffuse * sun)) + emission;
        if (specular > 0.0 && ndl > 0.0)
        {
            float s = max(dot(n, normalize(toLight + normalize(toEye))), 0.0);
            s *= s; s *= s; s *= s; s *= s; s *= s;
            lit += lightColor * (specular * s * sun);
        }
        if (emissionMap > 0.5) lit += texture(texture1, fragTexCoord).rgb * max(emission, vec3(0.85));
        lit = tone(lit);
    }
    if (fogParams.z > 0.5)
    {
        float f = clamp((length(toEye) - fogParams.x) * fogParams.y, 0.0, 1.0);
        lit = mix(lit, fogColor, f * f);
    }
    finalColor = vec4(lit, base.a);
}
