// Vertex-coloured flat geometry of rocks, trees and meadows. With _Wind set, vertices sway by
// their colour's alpha (0 on rocks, trunks and petals, up to 0.9 at grass tips).
@name BasinNature
@queue Geometry
@property _Wind float 0

@shared
varying vec3 v_World;
varying vec3 v_Normal;
varying vec4 v_Color;

@vertex
void main() {
    vec3 world = corvelObjectToWorld(a_Position);
    float sway = _Wind * a_Color.a;
    float phase = _Time.y * 1.7 + world.x * 0.37 + world.z * 0.29;
    world.x += sway * 0.045 * sin(phase);
    world.z += sway * 0.03 * cos(phase * 0.83);
    v_World = world;
    v_Normal = corvelObjectToWorldNormal(a_Normal);
    v_Color = a_Color;
    gl_Position = corvelWorldToClip(world);
}

@fragment
void main() {
    vec3 n = normalize(v_Normal);
    if (!gl_FrontFacing) n = -n;
    vec3 color = corvelLighting(v_Color.rgb, v_World, n, 0.1);
    fragColor = vec4(corvelApplyFog(color, v_World), 1.0);
}
