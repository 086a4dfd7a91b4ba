// The factory mesh read from binary glTF: its vertex colours, tinted by _Color, are the albedo, lit
// by the ambient light, the lights and the main light's shadows, then fogged. Both faces are drawn,
// as the source's winding is not trusted, unless the mesh is closed and wound outward.
@name Corvel/TankFactory
@queue Geometry
@cull closed
@property _Color color 1 1 1 1
@property _Smoothness float 0.25

@shared
varying vec3 v_World;
varying vec3 v_Normal;
varying vec4 v_Color;

@vertex
void main() {
    v_World = corvelObjectToWorld(a_Position);
    v_Normal = corvelObjectToWorldNormal(a_Normal);
    v_Color = a_Color * _Color;
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    vec3 n = v_Normal;
    float len = length(n);
    n = len > 1e-5 ? n / len : vec3(0.0, 1.0, 0.0);
    vec3 color = corvelLighting(v_Color.rgb, v_World, n, _Smoothness);
    fragColor = vec4(corvelApplyFog(color, v_World), v_Color.a);
}
