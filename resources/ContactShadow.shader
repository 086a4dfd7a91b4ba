// Flat contact shadows under models: the material's colour (black at a low alpha), faded out
// toward the rim of the quad so the shadow reads as a soft oval. Casts and takes no shadows.
@name Corvel/ContactShadow
@queue Transparent
@blend alpha
@zwrite off
@cull off
@shadows off
@property _Color color 0 0 0 0.34

@shared
varying vec2 v_UV;

@vertex
void main() {
    v_UV = a_UV0.xy;
    gl_Position = corvelObjectToClip(a_Position);
}

@fragment
void main() {
    float r = length(v_UV * 2.0 - 1.0);
    float fade = 1.0 - smoothstep(0.55, 1.0, r);
    fragColor = vec4(_Color.rgb, _Color.a * fade);
}
