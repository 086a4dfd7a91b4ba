// Afterburner flame particles: additive soft discs in the particle's colour, hottest at the centre.
@name Corvel/JetExhaust
@queue 3100
@blend additive
@zwrite off
@cull off
@shadows off
@property _Color color 1 1 1 1

@shared
varying vec4 v_Color;
varying vec2 v_UV;

@vertex
void main() {
    v_Color = a_Color * _Color;
    v_UV = a_UV0.xy;
    gl_Position = corvelObjectToClip(a_Position);
}

@fragment
void main() {
    float r = length(v_UV * 2.0 - 1.0);
    float shape = exp(-r * r * 3.5) * (1.0 - smoothstep(0.8, 1.0, r));
    vec3 hot = mix(v_Color.rgb, vec3(1.0), 0.45 * exp(-r * r * 12.0));
    fragColor = vec4(hot, v_Color.a * shape);
}
