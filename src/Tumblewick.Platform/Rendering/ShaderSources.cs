namespace Tumblewick.Platform.Rendering;

/// <summary>GLSL 330 sources of the built-in shaders. Attribute and uniform names are raylib's defaults.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform mat4 moverVP;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        out vec4 fragMoverPos;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightPos = lightVP * world;
            fragMoverPos = moverVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One directional light, ambient blended from the ground's colour below to the sky's above, and a 3×3 PCF
    // shadow lookup. Moving casters have a small map of their own on the same texel grid and depth range: where it
    // covers the fragment, each tap takes the nearer of the two depths, as one map holding both would give. A pattern is laid on in world space along the axis the surface faces most, with the unwrapped
    // coordinates' derivatives so mipmaps are chosen right across the tile seams (times patternBlur: above 1, coarser
    // mipmaps than the pixel needs). An object standing on something
    // darkens on its sides just above the contact (height, strength, reach): ambient occlusion's look where a
    // wall or a crate meets the floor. Fog fades into the horizon. Outlined objects also get a
    // light rim where their surface turns away from the view: the light half of their outline, inside the silhouette.
    public const string LitFragment = """
        #version 330
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        in vec4 fragMoverPos;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        uniform int useShadow;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform sampler2D moverMap;
        uniform int useMover;
        uniform float moverTexel;
        uniform vec3 emission;
        uniform float rim;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform vec3 groundAmbient;
        uniform sampler2D pattern;
        uniform float patternScale;
        uniform float patternBlur;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 contact;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (patternScale > 0.0)
            {
                vec3 an = abs(n);
                vec2 uv = (an.y >= an.x && an.y >= an.z ? fragWorld.xz : (an.x >= an.z ? fragWorld.zy : fragWorld.xy)) / patternScale;
                albedo.rgb *= textureGrad(pattern, fract(uv), dFdx(uv) * patternBlur, dFdy(uv) * patternBlur).r * 1.15;
            }

            float ndl = max(dot(n, -lightDir), 0.0);
            float lit = 1.0;
            if (useShadow == 1 && ndl > 0.0)
            {
                vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    // Slope-scaled: the depth a texel spans grows with tan of the light's angle to the surface.
                    float bias = shadowBias * clamp(sqrt(1.0 - ndl * ndl) / max(ndl, 0.05), 1.0, 6.0);
                    float s = 0.0;
                    vec2 m = fragMoverPos.xy / fragMoverPos.w * 0.5 + 0.5;
                    if (useMover == 1 && m.x > 0.0 && m.x < 1.0 && m.y > 0.0 && m.y < 1.0)
                    {
                        for (int x = -1; x <= 1; x++)
                            for (int y = -1; y <= 1; y++)
                            {
                                float d = min(texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r,
                                              texture(moverMap, m + vec2(x, y) * moverTexel).r);
                                s += (p.z - bias > d) ? 0.0 : 1.0;
                            }
                    }
                    else
                    {
                        for (int x = -1; x <= 1; x++)
                            for (int y = -1; y <= 1; y++)
                                s += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
                    }
                    lit = mix(1.0, s / 9.0, shadowStrength);
                }
            }
            vec3 amb = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
            float occlusion = 1.0;
            if (contact.y > 0.0)
            {
                float near = 1.0 - smoothstep(0.0, contact.z, fragWorld.y - contact.x);
                occlusion = 1.0 - contact.y * near * (1.0 - max(n.y, 0.0));
            }
            vec3 color = albedo.rgb * (amb + lightColor * ndl * lit) * occlusion + emission;
            if (fogRange.y > fogRange.x)
            {
                float fog = clamp((length(viewPos - fragWorld) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, fog * fog);
            }
            if (rim > 0.0)
            {
                float facing = abs(dot(n, normalize(viewPos - fragWorld)));
                color = mix(color, rimColor, rim * smoothstep(0.6, 0.2, facing));
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragUV;
        void main()
        {
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragUV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragUV) * colDiffuse;
        }
        """;

    // The back faces of the mesh pushed a fixed number of pixels out of its silhouette. The push follows the
    // gradient of the ellipsoid that fits the mesh's bounds rather than the normals: every copy of a box's corner
    // vertex moves the same way, so hard edges leave no gaps, and long capsules push sideways, not along their axis.
    // Depth is left as it is, so the ring sits where the silhouette does: whatever hides the object hides its ring.
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 hullCenter;
        uniform vec3 hullInvExtents2;
        uniform float outlinePixels;
        uniform vec2 viewport;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 push = (vertexPosition - hullCenter) * hullInvExtents2;
            float len = length(push);
            if (len > 1e-6 && clip.w > 1e-4)
            {
                vec4 ahead = clip + mvp * vec4(push / len * 0.01, 0.0);
                if (ahead.w > 1e-4)
                {
                    vec2 d = (ahead.xy / ahead.w - clip.xy / clip.w) * viewport;
                    float dl = length(d);
                    if (dl > 1e-6)
                        clip.xy += d / dl * outlinePixels * 2.0 / viewport * clip.w;
                }
            }
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
