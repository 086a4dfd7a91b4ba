// The 2-D quad batch's quads that no clip rectangle cuts (the GUI cuts its quads itself): positions
// in pixels from the top left, a colour and texture coordinates. Without the clip test a software
// rasteriser interpolates six values fewer a pixel and may skip its pixel-kill path.
@name Hidden/QuadUnclipped
@queue Overlay
@blend alpha
@zwrite off
@ztest always
@cull off
@property _MainTex texture white
@property _ScreenSize vector 1 1 0 0

@shared
varying vec4 v_Color;
varying vec2 v_UV;

@vertex
void main() {
    v_Color = a_Color;
    v_UV = a_UV0.xy;
    gl_Position = vec4(a_Position.x / _ScreenSize.x * 2.0 - 1.0, 1.0 - a_Position.y / _ScreenSize.y * 2.0, 0.0, 1.0);
}

@fragment
void main() {
    fragColor = texture(_MainTex, v_UV) * v_Color;
}
