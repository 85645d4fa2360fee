#version 100
precision mediump float;

varying vec3 worldPos;
varying vec3 worldNormal;
varying vec4 tint;

uniform vec4 baseColor;
uniform vec3 emission;
uniform float specular;
uniform float unlit;

uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientSky;     // ambient from above
uniform vec3 ambientGround;  // ambient bounced from below
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start, end


void main()
{
    vec4 albedo = tint * baseColor;
    vec3 color = albedo.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(worldNormal);
        vec3 l = -sunDirection;
        float ndl = max(dot(n, l), 0.0);
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        color = albedo.rgb * (ambient + sunColor * ndl);
        if (specular > 0.0 && ndl > 0.0)
        {
            vec3 v = normalize(viewPos - worldPos);
            vec3 h = normalize(l + v);
            float power = mix(12.0, 96.0, clamp(specular, 0.0, 1.0));
            color += sunColor * specular * pow(max(dot(n, h), 0.0), power);
        }
    }
    color += emission;
    float d = length(viewPos - worldPos);
    float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    gl_FragColor = vec4(mix(color, fogColor, fog), albedo.a);
}
