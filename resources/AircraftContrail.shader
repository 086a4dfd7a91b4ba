// Wing-tip contrails: a soft white ribbon, fading toward its edges across the width, in the trail's
// colour and alpha along its length.
@name Corvel/AircraftContrail
@queue Transparent
@blend alpha
@zwrite off
@cull off
@shadows off
@property _Color color 1 1 1 1

@shared
varying vec4 v_Color;
varying vec2 v_UV;
varying vec3 v_World;

@vertex
void main() {
    v_Color = a_Color * _Color;
    v_UV = a_UV0.xy;
    v_World = corvelObjectToWorld(a_Position);
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    float across = abs(v_UV.y * 2.0 - 1.0);
    float shape = 1.0 - across * across;
    float alpha = v_Color.a * shape;
    if (alpha <= 0.002) discard;
    fragColor = vec4(corvelApplyFog(vec4(v_Color.rgb, 1.0), v_World).rgb, alpha);
}
