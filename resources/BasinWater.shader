// The jade sea around the basin: deeper away from the map, with a slow shimmer. Its plane lies under
// the whole map, so it draws after the rest of the opaque geometry, the ground included: what covers
// it then hides its pixels before they are shaded.
@name BasinWater
@queue Geometry+1
@property _MapSize float 144

@shared
varying vec3 v_World;

@vertex
void main() {
    v_World = corvelObjectToWorld(a_Position);
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    vec2 outside = max(max(-v_World.xz, v_World.xz - vec2(_MapSize)), vec2(0.0));
    float depth = clamp(length(outside) / 30.0, 0.0, 1.0);
    vec3 shallow = vec3(0.22, 0.52, 0.47);
    vec3 deep = vec3(0.06, 0.27, 0.30);
    float shimmer = 0.5 + 0.5 * sin(_Time.y * 0.8 + v_World.x * 0.21) * sin(_Time.y * 0.6 + v_World.z * 0.17);
    vec3 albedo = mix(shallow, deep, depth) * (0.95 + 0.1 * shimmer);
    vec3 color = corvelLighting(albedo, v_World, vec3(0.0, 1.0, 0.0), 0.6);
    fragColor = vec4(corvelApplyFog(color, v_World), 1.0);
}
