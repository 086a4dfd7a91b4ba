// Order acknowledgement lines: unlit, the material colour with its (fading) alpha.
@name Corvel/CommandMarker
@queue 3200
@blend alpha
@zwrite off
@cull off
@shadows off
@property _Color color 1 1 1 1

@vertex
void main() {
    gl_Position = corvelObjectToClip(a_Position);
}

@fragment
void main() {
    fragColor = _Color;
}
