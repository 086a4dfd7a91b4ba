// The painted basin floor and its shore. The ground texture covers the map (RGB the ground
// colour, alpha the meadow weight) and is placed by world position; the tiling clay-fissure
// detail darkens the bare soil. Beyond the map's edge the ground turns to sand, so the shore's
// own vertex colours show through. It is marked late: on a GPU it draws after the models and nature standing on it, so their
// depth hides its covered pixels before they are shaded; on a software rasteriser first, in a piece of its own.
@name BasinGround
@queue Geometry
@late on
@property _MainTex texture white
@property _SoilDetail texture black
@property _MapSize float 144

@shared
varying vec3 v_World;
#ifndef CORVEL_FACE_NORMALS
varying vec3 v_Normal;
#endif
varying vec4 v_Color;

@vertex
void main() {
    v_World = corvelObjectToWorld(a_Position);
#ifndef CORVEL_FACE_NORMALS
    v_Normal = corvelObjectToWorldNormal(a_Normal);
#endif
    v_Color = a_Color;
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    vec2 uv = v_World.xz / _MapSize;
    vec4 ground = texture(_MainTex, clamp(uv, 0.0, 1.0));
    vec4 detail = texture(_SoilDetail, v_World.xz / 11.0);
    float soil = 1.0 - ground.a;
    vec3 albedo = ground.rgb * (1.0 - 0.11 * detail.r * soil) * (0.95 + 0.1 * detail.g);
    vec2 outside = max(max(-v_World.xz, v_World.xz - vec2(_MapSize)), vec2(0.0));
    float beyond = clamp(length(outside) / 2.5, 0.0, 1.0);
    vec3 sand = vec3(0.74, 0.69, 0.52) * (0.94 + 0.12 * detail.g);
    albedo = mix(albedo, sand, beyond) * v_Color.rgb;
#ifdef CORVEL_FACE_NORMALS
    vec3 n = corvelFaceNormal(v_World);
#else
    vec3 n = normalize(v_Normal);
    if (!gl_FrontFacing) n = -n;
#endif
    vec3 color = corvelLighting(albedo, v_World, n, 0.05);
    fragColor = vec4(corvelApplyFog(color, v_World), 1.0);
}
