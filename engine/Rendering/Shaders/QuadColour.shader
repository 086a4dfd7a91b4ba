// The 2-D quad batch's quads without a texture: positions in pixels from the top left, a colour and
// a clip rectangle (x0, y0, x1, y1 in the same pixels) outside which nothing is drawn. Nothing is
// sampled: on a software rasteriser a read of a white texture costs more than the rest of the pixel.
@name Hidden/QuadColour
@queue Overlay
@blend alpha
@zwrite off
@ztest always
@cull off
@property _ScreenSize vector 1 1 0 0

@shared
varying vec4 v_Color;
varying vec2 v_Pixel;
varying vec4 v_Clip;

@vertex
void main() {
    v_Color = a_Color;
    v_Pixel = a_Position.xy;
    v_Clip = a_UV1;
    gl_Position = vec4(a_Position.x / _ScreenSize.x * 2.0 - 1.0, 1.0 - a_Position.y / _ScreenSize.y * 2.0, 0.0, 1.0);
}

@fragment
void main() {
    if (v_Pixel.x < v_Clip.x || v_Pixel.y < v_Clip.y || v_Pixel.x >= v_Clip.z || v_Pixel.y >= v_Clip.w) discard;
    fragColor = v_Color;
}
