namespace Desktop.Rendering;

/// <summary>GLSL 330 sources of the one lit shader and the depth-only shadow shader.</summary>
static class Shaders
{
    // Software GL (llvmpipe) is fill-bound: everything that is smooth across a face (sky/ground ambient, wrapped
    // diffuse, highlight, rim) is lit per vertex; the fragment stage only samples the texture and the shadow map
    // and adds fog, which must stay per pixel because one ground face can span the whole view.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform float emission;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragBase;          // surface colour
        out vec3 fragAmbient;       // light that shadows do not take away (ambient, rim, a share of the sun)
        out vec3 fragSun;           // light the shadow map takes away
        out vec3 fragGloss;         // highlight, also shadowed
        out vec3 fragRim;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 l = normalize(sunDir);
            vec3 v = normalize(viewPos - world.xyz);
            float ndl = dot(n, l);
            float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);   // wrapped, for a soft toy look
            float facing = smoothstep(-0.05, 0.15, ndl);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * facing;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
            vec4 base = colDiffuse * vertexColor;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * diffuse;
            fragBase = base;
            float lit = 1.0 - emission;
            fragAmbient = mix(ambient + sun * 0.35, vec3(1.0), emission);
            fragSun = sun * 0.65 * facing * lit;
            fragGloss = sunColor * spec * lit;
            fragRim = skyColor * rim * lit;
            fragPos = world.xyz;
            fragUv = vertexTexCoord * uvScale;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec4 fragBase;
        in vec3 fragAmbient;
        in vec3 fragSun;
        in vec3 fragGloss;
        in vec3 fragRim;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float shadowTexel;
        uniform int shadowsOn;
        out vec4 finalColor;

        float sunVisibility()
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            p.z -= 0.0012;
            // Four compare-and-filter taps (each a bilinear 2×2 compare) soften the edge about as much as a 3×3
            // grid of plain reads, for less than half the per-pixel work on a software rasteriser.
            float o = shadowTexel * 0.75;
            float lit = texture(shadowMap, p + vec3(-o, -o, 0.0)) + texture(shadowMap, p + vec3(o, -o, 0.0))
                      + texture(shadowMap, p + vec3(-o, o, 0.0)) + texture(shadowMap, p + vec3(o, o, 0.0));
            // Fade out towards the map's edge so the shadowed area has no hard border.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit * 0.25, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        }

        void main()
        {
            vec4 base = texture(texture0, fragUv) * fragBase;
            float vis = 1.0;
            if (shadowsOn != 0 && dot(fragSun, fragSun) > 1e-6) vis = sunVisibility();
            vec3 lit = base.rgb * (fragAmbient + fragSun * vis) + fragGloss * vis + fragRim;
            vec3 over = max(lit - 0.8, 0.0);
            lit = lit - over + over / (1.0 + over * 2.5);   // soft shoulder instead of clipping white to a flat blank
            vec3 d = viewPos - fragPos;
            float fog = clamp(1.0 - exp(-dot(d, d) * fogDensity * fogDensity), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Edge smoothing of the finished 3D image, drawn as it is copied to the screen: flat areas are passed through
    /// after five reads; along an edge it blends a few reads across the edge's direction. On a software rasteriser
    /// this costs a fraction of 4× multisampling, which multiplies the depth, blend and resolve work per pixel.
    /// </summary>
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-texel.x, -texel.y)).rgb);
            float ne = luma(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb);
            float sw = luma(texture(texture0, uv + vec2(-texel.x, texel.y)).rgb);
            float se = luma(texture(texture0, uv + vec2(texel.x, texel.y)).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
