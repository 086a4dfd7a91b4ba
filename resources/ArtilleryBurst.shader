// Artillery bursts drawn wholly on the GPU: the 40 quads of the shared mesh (all at the object's origin)
// are placed and animated here from the quad index (second texture channel x), the corner and the
// burst's values. Quads 0-5 are the flash and fireball, 6-21 smoke, 22-35 sparks and debris, 36-39 the
// ground blast (explosions near the ground only). A muzzle blast (_Impact 0) is over within 1.1 s, an
// explosion within 2.6 s; _Scale sizes it and _Seed varies it. Light quads add to the frame, smoke and
// dust blend by alpha (premultiplied output).
@name Corvel/ArtilleryBurst
@queue 3100
@blend premultiplied
@zwrite off
@cull off
@shadows off
@property _Started float -10000
@property _Impact float 1
@property _Scale float 1
@property _Seed float 0
@property _Ground float 1
@property _GroundY float 0

@shared
varying vec4 v_Color;
varying vec2 v_UV;
varying float v_Mode;
varying vec3 v_World;

@vertex
float burstHash(float n) { return fract(sin(n * 12.9898 + 78.233) * 43758.5453); }

void main() {
    float q = floor(a_UV1.x + 0.5);
    vec2 c = a_UV0.xy * 2.0 - 1.0;
    float age = _Time.y - _Started;
    float impact = _Impact;
    float life = mix(1.1, 2.6, impact);
    vec3 origin = corvelObjectToWorld(vec3(0.0));
    vec3 right = vec3(corvel_View[0][0], corvel_View[1][0], corvel_View[2][0]);
    vec3 up = vec3(corvel_View[0][1], corvel_View[1][1], corvel_View[2][1]);
    float s = _Scale;
    float r1 = burstHash(q + _Seed);
    float r2 = burstHash(q * 1.7 + _Seed * 3.1);
    float r3 = burstHash(q * 2.3 + _Seed * 0.7);
    vec3 centre = origin;
    float size = 0.0;
    vec4 colour = vec4(0.0);
    float mode = 2.0;
    bool onGround = false;
    if (q < 6.0) {
        float t = age / mix(0.24, 0.6, impact);
        float grow = 0.35 + 0.65 * smoothstep(0.0, 0.25, t);
        float fade = 1.0 - smoothstep(0.15, 1.0, t);
        float turn = q * 1.047 + _Seed;
        centre += (right * cos(turn) + up * sin(turn)) * (0.35 * s * r1 * grow);
        centre.y += (0.45 * s + 0.6 * age) * impact;
        size = s * mix(1.1, 2.6, impact) * (0.6 + 0.5 * r2) * grow;
        colour = vec4(mix(vec3(1.9, 0.8, 0.22), vec3(1.45, 0.4, 0.05), r3), fade * (q < 2.0 ? 1.0 : 0.7));
        mode = q < 2.0 ? 0.0 : 2.0;
    } else if (q < 22.0) {
        float k = q - 6.0;
        float delay = 0.035 * k * mix(0.5, 1.0, impact);
        float t = (age - delay) / (life - delay);
        if (t > 0.0) {
            float turn = k * 2.399 + _Seed;
            float spread = s * mix(0.45, 1.3, impact) * (0.4 + 0.6 * r1) * (0.35 + 0.65 * sqrt(t));
            float rise = (0.3 + 1.7 * t * (0.6 + 0.8 * r2)) * s * mix(0.5, 1.0, impact);
            centre += vec3(cos(turn) * spread, rise, sin(turn) * spread);
            size = s * mix(0.7, 1.6, impact) * (0.6 + 0.6 * r3) * (0.5 + 1.2 * t);
            float glow = 1.0 + 1.6 * impact * (1.0 - smoothstep(0.0, 0.12, t));
            colour = vec4(mix(vec3(0.36, 0.33, 0.29), vec3(0.17, 0.15, 0.14), r2) * glow,
                0.55 * smoothstep(0.0, 0.06, t) * (1.0 - smoothstep(0.35, 1.0, t)));
            mode = 1.0;
        }
    } else if (q < 36.0) {
        float k = q - 22.0;
        float t = age / mix(0.45, 1.0, impact);
        if (t < 1.0) {
            float turn = k * 2.399 + _Seed * 1.3;
            float lift = 0.25 + 0.75 * r1;
            vec3 v = vec3(cos(turn) * (1.0 - 0.5 * lift), lift, sin(turn) * (1.0 - 0.5 * lift)) * (s * mix(4.0, 7.5, impact) * (0.6 + 0.5 * r2));
            vec3 p = v * age + vec3(0.0, -4.9 * age * age, 0.0);
            if (_Ground > 0.5) p.y = max(p.y, _GroundY + 0.05);
            centre += p;
            size = 0.1 * s * (1.0 - 0.6 * t);
            colour = vec4(2.0, 0.8, 0.15, 1.0 - t);
            mode = 2.0;
        }
    } else if (_Ground > 0.5 && impact > 0.5) {
        float k = q - 36.0;
        float t = clamp(age / (0.5 + 0.45 * k), 0.0, 1.0);
        onGround = true;
        size = s * (1.2 + 0.8 * k + 3.5 * sqrt(t));
        centre.y += _GroundY + 0.02 + 0.01 * k;
        colour = k < 1.0 ? vec4(1.6, 0.6, 0.15, 0.5 * (1.0 - smoothstep(0.0, 0.35, t)))
                         : vec4(0.5, 0.42, 0.3, 0.4 * (1.0 - smoothstep(0.0, 1.0, t)));
        mode = k < 1.0 ? 2.0 : 5.0;
    }
    vec3 world = onGround
        ? centre + vec3(c.x, 0.0, c.y) * (0.5 * size)
        : centre + (right * c.x + up * c.y) * (0.5 * size);
    if (age < 0.0 || age > life) {
        world = origin;
        colour = vec4(0.0);
    }
    v_Color = colour;
    v_UV = a_UV0.xy;
    v_Mode = mode;
    v_World = world;
    gl_Position = corvelWorldToClip(world);
}

@fragment
void main() {
    vec2 p = v_UV * 2.0 - 1.0;
    float r = length(p);
    int mode = int(v_Mode + 0.5);
    float shape;
    bool lit = true;
    if (mode == 0) {
        shape = pow(max(1.0 - r, 0.0), 1.4);
    } else if (mode == 1) {
        float a = atan(p.y, p.x);
        float edge = 0.75 + 0.12 * sin(a * 3.0 + v_World.x * 2.0) + 0.08 * sin(a * 5.0 - v_World.z * 3.0);
        shape = 1.0 - smoothstep(edge * 0.4, edge, r);
        lit = false;
    } else if (mode == 5) {
        shape = smoothstep(0.35, 0.8, r) * (1.0 - smoothstep(0.8, 1.0, r));
        lit = false;
    } else {
        shape = exp(-r * r * 4.0);
    }
    float alpha = clamp(v_Color.a * shape, 0.0, 1.0);
    if (alpha <= 0.002) discard;
    if (lit) {
        fragColor = vec4(v_Color.rgb * alpha, 0.0);
    } else {
        fragColor = vec4(corvelApplyFog(vec4(v_Color.rgb, 1.0), v_World).rgb * alpha, alpha);
    }
}
