namespace Corvel.Engine;

/// <summary>
/// The GLSL every shader is compiled with, ahead of its own code. It declares the engine's
/// per-camera block (matrices, camera, time, ambient light, fog, lights, shadow cascades), the
/// per-object matrices, the vertex inputs and these helpers:
/// <list type="bullet">
/// <item>vertex stage: <c>corvelObjectToWorld(p)</c>, <c>corvelObjectToWorldNormal(n)</c>,
/// <c>corvelWorldToClip(w)</c>, <c>corvelObjectToClip(p)</c>, <c>corvelModel()</c>; inputs
/// <c>a_Position</c>, <c>a_Normal</c>, <c>a_Color</c> (white when the mesh has no colours),
/// <c>a_UV0</c>..<c>a_UV2</c> (vec4; .xy for two channels), <c>a_Tangent</c>;</item>
/// <item>fragment stage: <c>corvelLighting(albedo, worldPos, worldNormal, smoothness)</c> (ambient,
/// every directional light and the point lights that reach the object, the main light's shadow), <c>corvelShadow(worldPos, worldNormal)</c>,
/// <c>corvelApplyFog(colour, worldPos)</c>, <c>corvelFaceNormal(worldPos)</c> (the drawn face's normal on the side
/// the camera sees), output <c>fragColor</c>;</item>
/// <item>both: <c>_Time</c> (t/20, t, 2t, 3t in engine seconds), <c>corvel_CameraPosition</c>,
/// <c>corvel_ScreenParams</c> (width, height, 1/width, 1/height), <c>corvelViewDepth(worldPos)</c>.</item>
/// </list>
/// </summary>
internal static class ShaderPrelude
{
    public const int MaxDirectionalLights = 4;
    public const int MaxPointLights = 8;
    public const string FrameBlock = "CorvelFrame";

    public const string Common = """
        layout(std140) uniform CorvelFrame {
            mat4 corvel_View;
            mat4 corvel_Projection;
            mat4 corvel_ViewProjection;
            vec4 corvel_CameraPosition;
            vec4 corvel_CameraForward;
            vec4 corvel_Time;
            vec4 corvel_ScreenParams;
            vec4 corvel_Ambient;
            vec4 corvel_FogColor;
            vec4 corvel_FogParams;
            vec4 corvel_LightCounts;
            vec4 corvel_DirLightDirection[4];
            vec4 corvel_DirLightColor[4];
            vec4 corvel_PointLightPosition[8];
            vec4 corvel_PointLightColor[8];
            mat4 corvel_ShadowMatrix[2];
            vec4 corvel_ShadowParams;
            vec4 corvel_ShadowSplits;
            vec4 corvel_ShadowOffsets;
        };
        uniform mat4 corvel_Model;
        uniform mat4 corvel_NormalMatrix;
        uniform int corvel_ObjectFlags;
        #define _Time corvel_Time
        float corvelViewDepth(vec3 worldPos) { return dot(worldPos - corvel_CameraPosition.xyz, corvel_CameraForward.xyz); }

        """;

    public const string Vertex = """
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec3 a_Normal;
        layout(location = 2) in vec4 a_Color;
        layout(location = 3) in vec4 a_UV0;
        layout(location = 4) in vec4 a_UV1;
        layout(location = 5) in vec4 a_UV2;
        layout(location = 6) in vec4 a_Tangent;
        #ifdef CORVEL_INSTANCED
        layout(location = 8) in vec4 corvel_InstanceModel0;
        layout(location = 9) in vec4 corvel_InstanceModel1;
        layout(location = 10) in vec4 corvel_InstanceModel2;
        layout(location = 11) in vec4 corvel_InstanceModel3;
        layout(location = 12) in vec4 corvel_InstanceNormal0;
        layout(location = 13) in vec4 corvel_InstanceNormal1;
        layout(location = 14) in vec4 corvel_InstanceNormal2;
        mat4 corvelModel() { return mat4(corvel_InstanceModel0, corvel_InstanceModel1, corvel_InstanceModel2, corvel_InstanceModel3); }
        mat3 corvelNormalMatrix() { return mat3(corvel_InstanceNormal0.xyz, corvel_InstanceNormal1.xyz, corvel_InstanceNormal2.xyz); }
        #else
        mat4 corvelModel() { return corvel_Model; }
        mat3 corvelNormalMatrix() { return mat3(corvel_NormalMatrix); }
        #endif
        vec3 corvelObjectToWorld(vec3 p) { return (corvelModel() * vec4(p, 1.0)).xyz; }
        vec3 corvelObjectToWorldNormal(vec3 n) { vec3 w = corvelNormalMatrix() * n; float l = length(w); return l > 1e-12 ? w / l : vec3(0.0, 1.0, 0.0); }
        vec4 corvelWorldToClip(vec3 w) { return corvel_ViewProjection * vec4(w, 1.0); }
        vec4 corvelObjectToClip(vec3 p) { return corvelWorldToClip(corvelObjectToWorld(p)); }

        """;

    public const string Fragment = """
        layout(location = 0) out vec4 fragColor;
        uniform sampler2DShadow corvel_ShadowMap;
        uniform int corvel_LightMask;
        // The point lights that reach this object: bits 0-3 their count, then 3 bits each for their
        // indices (the renderer's PointLightLists). The loop stops on the count, so a software
        // rasteriser shades no light that cannot reach the object; it does not branch, though, and
        // still runs the loop's body once with every pixel masked off when the count is 0.
        uniform int corvel_PointLights;

        // CORVEL_SHADOWS: the lookup compiled in (0 none, 1 one tap, 2 nine taps, 3 four taps on a
        // rotated grid); the renderer chooses the program by the frame's shadows, the quality level's
        // soft filter and whether the object receives them. Every tap compares 2 x 2 texels with
        // linear filtering, so four taps whose offsets differ on each axis still ramp smoothly. The soft
        // variants are drawn only while the frame's shadows are soft: they hold no one-tap branch, which a
        // software rasteriser would pay for on every pixel as well.
        #ifndef CORVEL_SHADOWS
        #define CORVEL_SHADOWS 2
        #endif
        float corvelShadowTap(int cascade, vec3 worldPos) {
            vec4 p = corvel_ShadowMatrix[cascade] * vec4(worldPos, 1.0);
            vec3 c = p.xyz / p.w;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float cascades = corvel_ShadowParams.y;
            vec2 uv = vec2((c.x + float(cascade)) / cascades, c.y);
        #if CORVEL_SHADOWS == 1
            return texture(corvel_ShadowMap, vec3(uv, c.z));
        #elif CORVEL_SHADOWS == 3
            vec2 texel = vec2(corvel_ShadowSplits.z / cascades, corvel_ShadowSplits.z);
            float sum = texture(corvel_ShadowMap, vec3(uv + vec2(-0.4, -1.2) * texel, c.z));
            sum += texture(corvel_ShadowMap, vec3(uv + vec2(1.2, -0.4) * texel, c.z));
            sum += texture(corvel_ShadowMap, vec3(uv + vec2(0.4, 1.2) * texel, c.z));
            sum += texture(corvel_ShadowMap, vec3(uv + vec2(-1.2, 0.4) * texel, c.z));
            return sum * 0.25;
        #else
            vec2 texel = vec2(corvel_ShadowSplits.z / cascades, corvel_ShadowSplits.z);
            float sum = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    sum += texture(corvel_ShadowMap, vec3(uv + vec2(float(x), float(y)) * texel * 1.25, c.z));
            return sum / 9.0;
        #endif
        }

        // 1 where the main light reaches the point, down to 1 - strength in full shadow.
        float corvelShadow(vec3 worldPos, vec3 worldNormal) {
        #if CORVEL_SHADOWS == 0
            return 1.0;
        #else
            if (corvel_ShadowParams.y < 0.5 || (corvel_ObjectFlags & 1) == 0 || (corvel_LightMask & 1) == 0) return 1.0;
            float depth = corvelViewDepth(worldPos);
            if (depth > corvel_ShadowSplits.y || depth < 0.0) return 1.0;
            int cascade = (corvel_ShadowParams.y > 1.5 && depth > corvel_ShadowSplits.x) ? 1 : 0;
            vec3 toLight = corvel_DirLightDirection[0].xyz;
            float slope = 1.0 - clamp(dot(worldNormal, toLight), 0.0, 1.0);
            float offset = (cascade == 0 ? corvel_ShadowOffsets.x : corvel_ShadowOffsets.y) * (0.5 + slope);
            float lit = corvelShadowTap(cascade, worldPos + worldNormal * offset);
            float fade = clamp((corvel_ShadowSplits.y - depth) / (0.1 * corvel_ShadowSplits.y), 0.0, 1.0);
            return 1.0 - corvel_ShadowParams.x * (1.0 - lit) * fade;
        #endif
        }

        // The normal of the face being drawn, on the side the camera sees, from the way the world position changes
        // across the pixel: in this world seen through the window, dFdx x dFdy points away from the camera (a front
        // face winds clockwise on the screen). For a faceted mesh it is the normal its vertices carry, seen from that side.
        vec3 corvelFaceNormal(vec3 worldPos) {
            vec3 c = cross(dFdy(worldPos), dFdx(worldPos));
            float l = length(c);
            return l > 1e-20 ? c / l : vec3(0.0, 1.0, 0.0);
        }

        vec3 corvelLighting(vec3 albedo, vec3 worldPos, vec3 worldNormal, float smoothness) {
            vec3 n = normalize(worldNormal);
            vec3 toCamera = corvel_CameraPosition.w > 0.5 ? -corvel_CameraForward.xyz : normalize(corvel_CameraPosition.xyz - worldPos);
            float shininess = exp2(1.0 + 10.0 * clamp(smoothness, 0.0, 1.0));
            float specularWeight = 0.04 + 0.5 * smoothness * smoothness;
            vec3 light = corvel_Ambient.rgb * albedo;
            int directional = int(corvel_LightCounts.x);
            // Looked up once, outside the loop: a software rasteriser would run it for every light.
            float mainShadow = corvelShadow(worldPos, n);
            for (int i = 0; i < 4; i++) {
                if (i >= directional) break;
                if ((corvel_LightMask & (1 << i)) == 0) continue;
                vec3 l = corvel_DirLightDirection[i].xyz;
                float ndl = max(dot(n, l), 0.0);
                if (ndl <= 0.0) continue;
                float shadow = i == 0 ? mainShadow : 1.0;
                vec3 h = normalize(l + toCamera);
                float spec = pow(max(dot(n, h), 0.0), shininess) * specularWeight;
                light += corvel_DirLightColor[i].rgb * (albedo * ndl + vec3(spec * ndl)) * shadow;
            }
            int points = corvel_PointLights & 15;
            for (int k = 0; k < points; k++) {
                int i = (corvel_PointLights >> (4 + 3 * k)) & 7;
                vec3 d = corvel_PointLightPosition[i].xyz - worldPos;
                float range = corvel_PointLightPosition[i].w;
                float dist = length(d);
                if (dist >= range || dist <= 1e-5) continue;
                vec3 l = d / dist;
                float ndl = max(dot(n, l), 0.0);
                float x = dist / range;
                float attenuation = clamp(1.0 - x * x, 0.0, 1.0);
                attenuation *= attenuation / (1.0 + 25.0 * x * x);
                vec3 h = normalize(l + toCamera);
                float spec = pow(max(dot(n, h), 0.0), shininess) * specularWeight;
                light += corvel_PointLightColor[i].rgb * (albedo * ndl + vec3(spec * ndl)) * attenuation;
            }
            return light;
        }

        // Distance fog: corvel_FogParams.x is 0 off, 1 linear, 2 exponential, 3 exponential squared.
        float corvelFogFactor(vec3 worldPos) {
            float mode = corvel_FogParams.x;
            if (mode < 0.5) return 1.0;
            float d = max(corvelViewDepth(worldPos), 0.0);
            if (mode < 1.5) return clamp((corvel_FogParams.w - d) / max(corvel_FogParams.w - corvel_FogParams.z, 1e-5), 0.0, 1.0);
            float k = corvel_FogParams.y * d;
            return clamp(mode < 2.5 ? exp(-k) : exp(-k * k), 0.0, 1.0);
        }
        vec3 corvelApplyFog(vec3 color, vec3 worldPos) { return mix(corvel_FogColor.rgb, color, corvelFogFactor(worldPos)); }
        vec4 corvelApplyFog(vec4 color, vec3 worldPos) { return vec4(corvelApplyFog(color.rgb, worldPos), color.a); }

        """;
}
