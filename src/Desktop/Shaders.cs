namespace RopeRescue.Desktop;

/// <summary>
/// GLSL of the renderer. One vertex stage serves the shadow pass and the colour pass: every draw is
/// instanced, with each instance's model matrix in the attribute at location 8 (after raylib's own
/// attributes). Positions and directions are in GL space.
/// </summary>
/// <remarks>
/// The lit stages are compiled once per <see cref="LitVariant"/>: a software rasteriser runs both sides
/// of every branch for each block of pixels, so a shader that decides per draw whether to tile, shade
/// glass or look up shadows pays for all of it on every pixel. Each variant holds only its own code.
/// </remarks>
internal static class Shaders
{
    /// <summary>The vertex and fragment source of <paramref name="variant"/>.</summary>
    public static (string Vertex, string Fragment) Lit(LitVariant variant)
    {
        var defines = $"""
            #version 330
            #define SHADING {(int)variant.Shading}
            #define SHADOWS {(int)variant.Shadows}
            #define TILES {(variant.Tiles ? 1 : 0)}
            #define COMPARE_SAMPLER {(variant.CompareSampler ? 1 : 0)}
            #define PIXEL_LIGHT {(variant.PixelLight ? 1 : 0)}

            """;
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    // Light that changes slowly over a surface (ambient, diffuse, a broad highlight, fog) is worked
    // out per vertex unless PIXEL_LIGHT asks for all of it per pixel (glass, smooth materials whose
    // highlights are small); shadows and tiles are always per pixel.
    private const string Lighting = """
        uniform vec4 baseColor;
        uniform float smoothness;
        uniform vec3 viewPos;
        uniform vec3 lightDir;        // direction the light travels
        uniform vec3 lightColor;      // colour times intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;

        vec3 ambientFor(vec3 n) { return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5); }

        float specularFor(vec3 n, vec3 l, vec3 v, float diffuse)
        {
            vec3 h = normalize(l + v);
            return pow(max(dot(n, h), 0.0), mix(8.0, 128.0, smoothness)) * smoothness * diffuse;
        }

        // Far surfaces fade a little towards the sky colour, which gives depth to the scene.
        float fogFor(vec3 world) { return clamp((length(viewPos - world) - 40.0) / 160.0, 0.0, 0.6); }
        vec3 fogColor() { return ambientSky * 1.25; }

        // The shadow map's depth bias: more where the light grazes the surface.
        float shadowBias(float diffuse) { return max(0.0025 * (1.0 - diffuse), 0.0006); }

        """;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;            // view * projection; the model is per instance
        uniform vec4 bendCenter;     // material "_Center"
        uniform vec4 bendDirection;  // material "_Direction"
        uniform float bendPower;     // material "_Power"
        uniform float bendOffset;    // material "_Offset"
        uniform mat4 lightVP;

        #if TILES || PIXEL_LIGHT
        out vec3 fragWorldPos;
        #endif
        #if PIXEL_LIGHT
        out vec3 fragNormal;
        #endif
        #if SHADOWS > 0
        out vec3 fragShadowPos;      // where the point lies in the shadow map (0..1), its depth biased per vertex unless lit per pixel
        #endif
        #if SHADING != 1 && !PIXEL_LIGHT
        // Per-vertex light, already faded into the fog: what the point gets without the sun (rgb) and
        // the fog's share (a); what the sun adds where it is not in shadow (rgb) and the highlight (a).
        #if TILES
        out vec4 fragShade;
        out vec4 fragSun;
        #else
        out vec3 fragShade;
        out vec3 fragSun;
        #endif
        #endif

        """ + Lighting + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            if (bendPower != 0.0)
            {
                // Bend away from the centre: the offset grows with the square of the distance on the ground.
                float d = max(distance(world.xz, bendCenter.xz) - bendOffset, 0.0);
                vec3 dir = length(bendDirection.xyz) > 0.0 ? bendDirection.xyz : vec3(0.0, -1.0, 0.0);
                world.xyz += dir * bendPower * d * d;
            }
        #if TILES || PIXEL_LIGHT
            fragWorldPos = world.xyz;
        #endif
            // The inverse transpose of rotation times scale is the model's 3x3 part over the squared scale.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / scale2));
        #if PIXEL_LIGHT
            fragNormal = n;
        #endif
        #if SHADING != 1
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0);
        #endif
        #if SHADOWS > 0
            // The light's projection is orthographic, so its space is linear in the world position and
            // can be worked out per vertex, already mapped onto the map's 0..1 range.
            fragShadowPos = (lightVP * world).xyz * 0.5 + 0.5;
        #if !PIXEL_LIGHT
            fragShadowPos.z -= shadowBias(diffuse);
        #endif
        #endif
        #if SHADING != 1 && !PIXEL_LIGHT
            float fog = fogFor(world.xyz);
            float clear = 1.0 - fog;
            float specular = specularFor(n, l, normalize(viewPos - world.xyz), diffuse);
        #if TILES
            fragShade = vec4(baseColor.rgb * ambientFor(n) * clear, fog);
            fragSun = vec4(baseColor.rgb * lightColor * diffuse * clear, specular * clear);
        #else
            fragShade = baseColor.rgb * ambientFor(n) * clear + fogColor() * fog;
            fragSun = (baseColor.rgb * diffuse + specular) * lightColor * clear;
        #endif
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The shadow pass needs positions only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    private const string LitFragmentBody = """
        #if TILES || PIXEL_LIGHT
        in vec3 fragWorldPos;
        #endif
        #if PIXEL_LIGHT
        in vec3 fragNormal;
        #endif
        #if SHADOWS > 0
        in vec3 fragShadowPos;
        #endif
        #if SHADING != 1 && !PIXEL_LIGHT
        #if TILES
        in vec4 fragShade;
        in vec4 fragSun;
        #else
        in vec3 fragShade;
        in vec3 fragSun;
        #endif
        #endif

        #if COMPARE_SAMPLER
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float tileSize;       // material "_Tiles": metres per floor tile

        out vec4 finalColor;

        """ + Lighting + """
        #if SHADOWS > 0
        // Lit share (0..1) of the point at the biased depth in the map, with the map's texels blended
        // by the sampler. Outside the map the sampler reads its border, which is the far end: lit.
        float shadowAt(vec3 p)
        {
        #if SHADOWS == 1
            // At a texel's centre the sampler blends nothing in: a hard edge.
            p.xy = (floor(p.xy / shadowTexel) + 0.5) * shadowTexel;
        #endif
        #if COMPARE_SAMPLER
            // Between texel centres the sampler blends the four around: a soft edge a texel wide.
            return texture(shadowMap, p);
        #else
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            return p.z > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
        #endif
        }
        #endif

        #if TILES
        // Tiles: a slight checker and darker grout lines, in world space so moving objects slide over them.
        float tileAt(vec2 ground)
        {
            vec2 t = ground / tileSize;
            vec2 f = abs(fract(t) - 0.5);
            float line = smoothstep(0.47, 0.49, max(f.x, f.y));
            float checker = mod(floor(t.x) + floor(t.y), 2.0);
            return (1.0 - 0.06 * checker) * (1.0 - 0.22 * line);
        }
        #endif

        void main()
        {
        #if SHADING == 1
            finalColor = baseColor;
        #elif !PIXEL_LIGHT
        #if SHADOWS > 0
            float shadow = mix(1.0, shadowAt(fragShadowPos), shadowStrength);
        #else
            float shadow = 1.0;
        #endif
            vec3 rgb = fragShade.rgb + fragSun.rgb * shadow;
        #if TILES
            rgb = rgb * tileAt(fragWorldPos.xz) + lightColor * (fragSun.a * shadow) + fogColor() * fragShade.a;
        #endif
            finalColor = vec4(rgb, baseColor.a);
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragWorldPos);
        #if SHADING == 2
            if (dot(n, v) < 0.0) n = -n; // glass is seen from both sides
        #endif
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float specular = specularFor(n, l, v, diffuse);
            float fog = fogFor(fragWorldPos);
        #if SHADOWS > 0
            float shadow = mix(1.0, shadowAt(fragShadowPos - vec3(0.0, 0.0, shadowBias(diffuse))), shadowStrength);
        #else
            float shadow = 1.0;
        #endif
            specular *= shadow;
            vec3 albedo = baseColor.rgb;
        #if TILES
            albedo *= tileAt(fragWorldPos.xz);
        #endif
            vec3 rgb = albedo * (ambientFor(n) + lightColor * diffuse * shadow) + lightColor * specular;
            float alpha = baseColor.a;
        #if SHADING == 2
            // Glass reflects more at grazing angles.
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            rgb = mix(rgb, ambientSky + vec3(0.25), fresnel * 0.6) + lightColor * specular;
            alpha = clamp(alpha + fresnel * 0.5 + specular, 0.0, 1.0);
        #endif
            finalColor = vec4(mix(rgb, fogColor(), fog), alpha);
        #endif
        }
        """;

    public const string Depth = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
