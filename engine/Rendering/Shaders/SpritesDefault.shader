// Unlit, alpha-blended: texture x vertex colour x colour; both faces, no depth writes.
@name Sprites/Default
@queue Transparent
@blend alpha
@zwrite off
@cull off
@property _Color color 1 1 1 1
@property _MainTex texture white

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
    fragColor = texture(_MainTex, v_UV) * v_Color;
}
