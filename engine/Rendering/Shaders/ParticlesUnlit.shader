// Unlit, alpha-blended particles: texture x vertex colour x colour. Without a texture each
// billboard is a soft disc (_Softness 0 gives hard squares).
@name Particles/Unlit
@queue Transparent
@blend alpha
@zwrite off
@cull off
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _Softness float 1

@shared
varying vec4 v_Color;
varying vec2 v_UV;
varying vec3 v_World;

@vertex
void main() {
    v_Color = a_Color * _Color;
    v_UV = a_UV0.xy;
    v_World = corvelObjectToWorld(a_Position);
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    vec4 c = texture(_MainTex, v_UV) * v_Color;
    float r = length(v_UV * 2.0 - 1.0);
    c.a *= mix(1.0, 1.0 - smoothstep(0.35, 1.0, r), clamp(_Softness, 0.0, 1.0));
    fragColor = corvelApplyFog(c, v_World);
}
