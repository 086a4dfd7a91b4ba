// The default lit shader: colour x texture x vertex colour, lit by the ambient light, the
// directional and point lights and the main light's shadows, plus emission, then fogged.
@name Standard
@queue Geometry
@property _Color color 1 1 1 1
@property _MainTex texture white
@property _Smoothness float 0.2
@property _EmissionColor color 0 0 0 1
@property _EmissionStrength float 1

@shared
varying vec3 v_World;
#ifndef CORVEL_FACE_NORMALS
varying vec3 v_Normal;
#endif
varying vec4 v_Color;
varying vec2 v_UV;

@vertex
void main() {
    v_World = corvelObjectToWorld(a_Position);
#ifndef CORVEL_FACE_NORMALS
    v_Normal = corvelObjectToWorldNormal(a_Normal);
#endif
    v_Color = a_Color;
    v_UV = a_UV0.xy;
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    vec4 albedo = _Color * texture(_MainTex, v_UV) * v_Color;
#ifdef CORVEL_FACE_NORMALS
    vec3 n = corvelFaceNormal(v_World);
#else
    vec3 n = normalize(v_Normal);
    if (!gl_FrontFacing) n = -n;
#endif
    vec3 color = corvelLighting(albedo.rgb, v_World, n, _Smoothness);
    color += _EmissionColor.rgb * _EmissionStrength;
    fragColor = vec4(corvelApplyFog(color, v_World), albedo.a);
}
