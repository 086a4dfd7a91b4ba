// The models' lit shader: main colour x vertex colour, lit by the ambient light, the lights and the
// main light's shadows, plus emission, then fogged. Both faces of open parts are drawn, each lit from its
// own side, so generated parts light the same whichever way their triangles wind; closed parts, whose back
// faces never show, draw their front faces only.
@name Corvel/Varnholt
@queue Geometry
@cull closed
@property _Color color 1 1 1 1
@property _Smoothness float 0.25
@property _EmissionColor color 0 0 0 1
@property _EmissionStrength float 0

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
    vec4 albedo = _Color * v_Color;
#ifdef CORVEL_FACE_NORMALS
    vec3 n = corvelFaceNormal(v_World);
#else
    vec3 n = v_Normal;
    float len = length(n);
    vec3 view = corvel_CameraPosition.w > 0.5 ? -corvel_CameraForward.xyz : normalize(corvel_CameraPosition.xyz - v_World);
    n = len > 1e-5 ? n / len : view;
    if (dot(n, view) < 0.0) n = -n;
#endif
    vec3 color = corvelLighting(albedo.rgb, v_World, n, _Smoothness);
    color += _EmissionColor.rgb * _EmissionStrength;
    fragColor = vec4(corvelApplyFog(color, v_World), albedo.a);
}
