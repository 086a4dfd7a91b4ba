// Ground scorch marks: one quad per mark, shown from its start time (second texture channel x) for its
// lifetime (y) against engine time, so slots never used (start -10000, lifetime 1) stay hidden. The
// third channel (angle, radius) varies the ragged rim and the burnt core of each mark.
@name Corvel/BattleScars
@queue 2900
@blend alpha
@zwrite off
@cull off
@shadows off
@property _Color color 0.07 0.055 0.045 0.78

@shared
varying vec2 v_UV;
varying vec2 v_Timing;
varying vec2 v_Variation;
varying vec3 v_World;

@vertex
void main() {
    v_UV = a_UV0.xy;
    v_Timing = a_UV1.xy;
    v_Variation = a_UV2.xy;
    v_World = corvelObjectToWorld(a_Position);
    gl_Position = corvelWorldToClip(v_World);
}

@fragment
void main() {
    float age = _Time.y - v_Timing.x;
    float life = max(v_Timing.y, 0.001);
    if (age < 0.0 || age >= life) discard;
    float fade = smoothstep(0.0, 0.2, age) * (1.0 - smoothstep(life * 0.55, life, age));
    vec2 p = v_UV * 2.0 - 1.0;
    float a = atan(p.y, p.x);
    float k = v_Variation.x;
    float rim = 0.8 + 0.07 * sin(a * 5.0 + k * 3.1) + 0.05 * sin(a * 9.0 - k * 1.7) + 0.025 * sin(a * 17.0 + k);
    float r = length(p) / rim;
    float shape = 1.0 - smoothstep(0.45, 1.0, r);
    if (shape <= 0.0) discard;
    float core = 1.0 - smoothstep(0.0, 0.6, r);
    vec3 colour = mix(_Color.rgb * 1.9, _Color.rgb * 0.6, core);
    float alpha = _Color.a * shape * fade * (0.75 + 0.25 * core);
    fragColor = vec4(corvelApplyFog(vec4(colour, 1.0), v_World).rgb, alpha);
}
