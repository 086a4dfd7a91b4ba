// Depth of shadow casters as seen from the main light.
@name Hidden/ShadowCaster
@property _ShadowViewProjection matrix
@cull off

@vertex
void main() {
    gl_Position = _ShadowViewProjection * vec4(corvelObjectToWorld(a_Position), 1.0);
}

@fragment
void main() {
    fragColor = vec4(1.0);
}
