// The construction yard's slot materials: one flat colour per material, lit by the ambient light,
// the lights and the main light's shadows; _Emission adds that much of the colour as glow (the
// signal lights). The meshes are closed and wound outward, so only outer faces are drawn.
@name Corvel/DeploymentYard
@queue Geometry
@cull back
@property _Color color 1 1 1 1
@property _Smoothness float 0.28
@property _Emission float 0

@shared
varying vec3 v_World;
#ifndef CORVEL_FACE_NORMALS
varying vec3 v_Normal;
#endif

@vertex
void main() {
    v_World = corvelObjectToWorld(a_Position);
#ifndef CORVEL_FACE_NORMALS
    v_Normal = corvelObjectToWorldNormal(a_Normal);
#endif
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
    vec3 color = corvelLighting(_Color.rgb, v_World, n, _Smoothness);
    color += _Color.rgb * _Emission;
    fragColor = vec4(corvelApplyFog(color, v_World), _Color.a);
}
