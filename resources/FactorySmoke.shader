// Soft smoke puffs of the factories' exhaust stacks and other smoke effects: camera-facing particle
// quads drawn as round, soft-edged discs in the vertex colour times _Color, denser toward the
// centre, fogged like the scene. Drawn after the opaque scene without writing depth.
@name Corvel/FactorySmoke
@queue Transparent
@blend alpha
@zwrite off
@cull off
@shadows off
@property _Color color 1 1 1 1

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
    float r = length(v_UV * 2.0 - 1.0);
    float puff = 1.0 - smoothstep(0.15, 1.0, r);
    vec4 c = vec4(v_Color.rgb, v_Color.a * puff * puff);
    fragColor = corvelApplyFog(c, v_World);
}
