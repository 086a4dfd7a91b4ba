// Unlit and opaque: colour x vertex colour, fogged.
@name Unlit/Color
@queue Geometry
@property _Color color 1 1 1 1

@shared
varying vec4 v_Color;
varying vec3 v_World;

@vertex
void main() {
    v_Color = a_Color * _Color;
    v_World = corvelObjectToWorld(a_Position);
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    fragColor = vec4(corvelApplyFog(v_Color.rgb, v_World), v_Color.a);
}
