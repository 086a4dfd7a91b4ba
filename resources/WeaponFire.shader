// Pooled weapon discharges: every quad of a shot mesh is drawn by its mode (second texture channel x):
// 0 white-hot core, 1 smoke puff, 2 soft glow, 3 streak, 4 cross flare, 5 flat ground patch. The vertex
// colour's r, g and b may exceed 1 as extra intensity. Light quads add to the frame; smoke and the ground
// patch blend by alpha (premultiplied output, so both kinds share one blend state).
@name Corvel/WeaponFire
@queue 3100
@blend premultiplied
@zwrite off
@cull off
@shadows off
@property _Age float 0

@shared
varying vec4 v_Color;
varying vec2 v_UV;
varying vec2 v_Style;
varying vec3 v_World;

@vertex
void main() {
    v_Color = a_Color;
    v_UV = a_UV0.xy;
    v_Style = a_UV1.xy;
    v_World = corvelObjectToWorld(a_Position);
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
float wfHash(float n) { return fract(sin(n * 12.9898) * 43758.5453); }

void main() {
    vec2 p = v_UV * 2.0 - 1.0;
    float r = length(p);
    int mode = int(v_Style.x + 0.5);
    float seed = v_Style.y;
    float shape;
    float lit = 1.0;
    if (mode == 0) {
        shape = pow(max(1.0 - r, 0.0), 1.6);
    } else if (mode == 1) {
        float a = atan(p.y, p.x);
        float edge = 0.72 + 0.12 * sin(a * 3.0 + seed * 5.1 + _Age * 2.0) + 0.08 * sin(a * 5.0 - seed * 2.3);
        shape = (1.0 - smoothstep(edge * 0.45, edge, r)) * (0.8 + 0.2 * wfHash(seed));
        lit = 0.0;
    } else if (mode == 2) {
        shape = exp(-r * r * 4.5);
    } else if (mode == 3) {
        shape = pow(max(1.0 - abs(p.y), 0.0), 2.0) * (1.0 - smoothstep(0.55, 1.0, abs(p.x)));
    } else if (mode == 4) {
        float star = max(exp(-abs(p.y) * 7.0) * (1.0 - abs(p.x)), exp(-abs(p.x) * 7.0) * (1.0 - abs(p.y)));
        shape = max(star, exp(-r * r * 6.0) * 0.6);
    } else {
        shape = 1.0 - smoothstep(0.35, 1.0, r);
        lit = 0.0;
    }
    float alpha = clamp(v_Color.a * shape, 0.0, 1.0);
    if (alpha <= 0.002) discard;
    vec3 colour = v_Color.rgb * alpha;
    if (lit < 0.5) colour = corvelApplyFog(vec4(v_Color.rgb, 1.0), v_World).rgb * alpha;
    fragColor = vec4(colour, lit > 0.5 ? 0.0 : alpha);
}
