// The 2-D quad batch's quads without a texture that no clip rectangle cuts: positions in pixels
// from the top left and a colour; nothing is sampled and nothing is tested a pixel.
@name Hidden/QuadColourUnclipped
@queue Overlay
@blend alpha
@zwrite off
@ztest always
@cull off
@property _ScreenSize vector 1 1 0 0

@shared
varying vec4 v_Color;

@vertex
void main() {
    v_Color = a_Color;
    gl_Position = vec4(a_Position.x / _ScreenSize.x * 2.0 - 1.0, 1.0 - a_Position.y / _ScreenSize.y * 2.0, 0.0, 1.0);
}

@fragment
void main() {
    fragColor = v_Color;
}
