// Vertex-painted flat-shaded meshes (the aircraft airframes and rotors): the vertex colour alone is
// the albedo, lit by the ambient light, the lights and the main light's shadows, then fogged. Only
// the outer faces are drawn: the meshes are closed and wound outward.
@name Corvel/AircraftFactory
@queue Geometry
@cull back
@property _Smoothness float 0.3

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
#ifdef CORVEL_FACE_NORMALS
    vec3 n = corvelFaceNormal(v_World);
#else
    vec3 n = v_Normal;
    float len = length(n);
    n = len > 1e-5 ? n / len : vec3(0.0, 1.0, 0.0);
#endif
    vec3 color = corvelLighting(v_Color.rgb, v_World, n, _Smoothness);
    fragColor = vec4(corvelApplyFog(color, v_World), v_Color.a);
}
