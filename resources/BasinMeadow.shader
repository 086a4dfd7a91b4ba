// Flat-shaded grass, flowers and fallen petals, their colours blended across each triangle (a blade
// darker at the root than at the tip). With _Wind set, vertices sway by their colour's alpha (0 at
// the roots and on petals, up to 0.9 at grass tips). Vertices are shared between triangles of one colour
// (game/landscape/LandscapeWeld.cs), so the face normal comes from the surface as in BasinNature: the
// cross product of the screen derivatives of the point at rest, before the sway.
@name BasinMeadow
@queue Geometry
@property _Wind float 0

@shared
varying vec3 v_World;
varying vec2 v_Sway;
varying vec4 v_Color;

@vertex
void main() {
    vec3 world = corvelObjectToWorld(a_Position);
    float sway = _Wind * a_Color.a;
    float phase = _Time.y * 1.7 + world.x * 0.37 + world.z * 0.29;
    v_Sway = vec2(sway * 0.045 * sin(phase), sway * 0.03 * cos(phase * 0.83));
    world.xz += v_Sway;
    v_World = world;
    v_Color = a_Color;
    gl_Position = corvelWorldToClip(world);
}

@fragment
void main() {
    vec3 rest = v_World - vec3(v_Sway.x, 0.0, v_Sway.y);
    vec3 n = corvelFaceNormal(rest);
    vec3 color = corvelLighting(v_Color.rgb, v_World, n, 0.1);
    fragColor = vec4(corvelApplyFog(color, v_World), 1.0);
}
