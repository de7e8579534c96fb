namespace Desktop.Rendering;

/// <summary>GLSL 330 sources of the one lit shader and the depth-only shadow shader.</summary>
static class Shaders
{
    // On a software GL (llvmpipe) every value passed from the vertex to the fragment stage costs set-up work per
    // triangle and interpolation per pixel, so the lighting is folded into as few as possible. Everything smooth
    // across a face (sky/ground ambient, wrapped diffuse, highlight, rim) is lit per vertex; the fragment stage
    // samples the texture and the shadow map and adds fog, which stays per pixel because a ground face can span the
    // whole view (it is exact per pixel: view depth is linear across a triangle).
    public const string LitVertex = "#version 330\n#define PARTS 0\n" + LitVertexBody;

    /// <summary>
    /// The lit vertex stage for meshes of moving parts (<see cref="PartBatch"/>): each vertex's uv.x is its part, whose
    /// matrix, colour and capsule stretch come from an array of <paramref name="parts"/> parts set per draw.
    /// </summary>
    public static string LitVertexFor(int parts) => "#version 330\n#define PARTS " + parts + "\n" + PartsHeader + LitVertexBody;

    // A part's vertex: a capsule's cap rings slide back along its axis by uv.y cap heights so its caps stay round at
    // the part's stretch; the normal goes through the cofactors of the part's matrix, its inverse transpose up to a
    // factor that only the sign of matters (it keeps mirrored parts lit on the outside).
    const string PartsHeader = """
        uniform vec4 parts[PARTS * 4];   // per part: three rows of its world matrix, then its colour and its capsule stretch
        vec4 partLook;
        vec4 partWorld(vec3 position, vec2 shift, out vec3 normal, vec3 unitNormal)
        {
            int at = int(shift.x + 0.5) * 4;
            vec4 r0 = parts[at], r1 = parts[at + 1], r2 = parts[at + 2];
            partLook = parts[at + 3];
            vec4 local = vec4(position.x, position.y + shift.y * 0.5 / partLook.w, position.z, 1.0);
            vec3 c0 = cross(r1.xyz, r2.xyz), c1 = cross(r2.xyz, r0.xyz), c2 = cross(r0.xyz, r1.xyz);
            vec3 n = vec3(unitNormal.x, unitNormal.y * partLook.w, unitNormal.z);
            normal = normalize(vec3(dot(c0, n), dot(c1, n), dot(c2, n)) * sign(dot(r0.xyz, c0)));
            return vec4(dot(r0, local), dot(r1, local), dot(r2, local), 1.0);
        }

        """;

    const string LitVertexBody = """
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
        uniform vec3 viewDir;
        uniform float emission;
        out vec4 fragAmbient;       // surface colour × the light shadows do not take away (ambient, a share of the sun); alpha
        out vec4 fragSun;           // surface colour × the light the shadow map takes away; highlight strength
        out vec4 fragLight;         // position in the sun's view; rim strength
        out vec3 fragUvDepth;       // texture coordinate; distance along the view
        void main()
        {
            #if PARTS > 0
            vec3 n;
            vec4 world = partWorld(vertexPosition, vertexTexCoord, n, vertexNormal);
            vec4 base = colDiffuse * vec4(partLook.rgb, 1.0);
            vec2 uv = vec2(0.0);
            #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = colDiffuse * vertexColor;
            vec2 uv = vertexTexCoord;
            #endif
            vec3 l = normalize(sunDir);
            vec3 v = normalize(viewPos - world.xyz);
            float ndl = dot(n, l);
            float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);   // wrapped, for a soft toy look
            float facing = smoothstep(-0.05, 0.15, ndl);
            vec3 h = normalize(l + v);
            float lit = 1.0 - emission;
            float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * facing * lit;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22 * lit;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * diffuse;
            fragAmbient = vec4(base.rgb * mix(ambient + sun * 0.35, vec3(1.0), emission), base.a);
            fragSun = vec4(base.rgb * sun * 0.65 * facing * lit, spec);
            fragLight = vec4((lightVP * world).xyz * 0.5 + 0.5, rim);
            fragUvDepth = vec3(uv * uvScale, dot(world.xyz - viewPos, viewDir));
            #if PARTS > 0
            gl_Position = mvp * world;   // parts are drawn with the identity model matrix
            #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
        }
        """;

    /// <summary>The lit fragment shader, with or without its texture read and its shadow-map taps.</summary>
    public static string LitFragmentFor(bool textured, bool shadowed) =>
        "#version 330\n#define TEXTURED " + (textured ? "1" : "0") + "\n#define SHADOWED " + (shadowed ? "1" : "0") + "\n" + LitFragmentBody;

    const string LitFragmentBody = """
        in vec4 fragAmbient;
        in vec4 fragSun;
        in vec4 fragLight;
        in vec3 fragUvDepth;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunVisibility()
        {
            vec3 p = fragLight.xyz;
            p.z -= 0.0012;
            // Two compare-and-filter taps half a texel apart: the sampler compares the 2×2 texels around each and
            // blends the results, a soft edge of about two texels. A software rasteriser runs every tap for every
            // pixel (branches do not skip work there, and a texture read inside one is far slower), so there are
            // no early outs and no more taps: four looked the same and cost a tenth of the frame.
            float o = shadowTexel * 0.5;
            float lit = 0.5 * (texture(shadowMap, p + vec3(-o, -o, 0.0)) + texture(shadowMap, p + vec3(o, o, 0.0)));
            // Outside the map nothing is shadowed; fade out towards its edge so the shadowed area has no hard border.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float inside = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0);
            return mix(1.0, lit, inside);
        }

        void main()
        {
            #if TEXTURED
            vec4 tex = texture(texture0, fragUvDepth.xy);
            #else
            const vec4 tex = vec4(1.0);
            #endif
            #if SHADOWED
            float vis = sunVisibility();
            #else
            const float vis = 1.0;
            #endif
            vec3 lit = tex.rgb * (fragAmbient.rgb + fragSun.rgb * vis) + sunColor * (fragSun.a * vis) + skyColor * fragLight.a;
            vec3 over = max(lit - 0.8, 0.0);
            lit = lit - over + over / (1.0 + over * 2.5);   // soft shoulder instead of clipping white to a flat blank
            float z = fragUvDepth.z * fogDensity;
            float fog = clamp(1.0 - exp(-z * z), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), tex.a * fragAmbient.a);
        }
        """;

    // The sky: a gradient given in clip space, pushed to the far plane so the depth test keeps it behind everything.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// The UI's triangles in screen pixels, with or without the texture read (untextured runs are white times the
    /// colour, so they skip it); a camera's image is stored bottom row first, so its runs flip v.
    /// </summary>
    public static string UiVertexFor(bool textured) => "#version 330\n#define TEXTURED " + (textured ? "1" : "0") + "\n" + UiVertexBody;

    /// <summary>The UI's fragment stage, with or without the texture read.</summary>
    public static string UiFragmentFor(bool textured) => "#version 330\n#define TEXTURED " + (textured ? "1" : "0") + "\n" + UiFragmentBody;

    const string UiVertexBody = """
        in vec2 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        #if TEXTURED
        in vec2 vertexTexCoord;
        uniform float flipV;
        out vec2 fragTexCoord;
        #endif
        void main()
        {
            #if TEXTURED
            fragTexCoord = vec2(vertexTexCoord.x, flipV > 0.5 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            #endif
            fragColor = vertexColor;
            gl_Position = vec4((mvp * vec4(vertexPosition, 0.0, 1.0)).xy, 0.0, 1.0);
        }
        """;

    const string UiFragmentBody = """
        in vec4 fragColor;
        out vec4 finalColor;
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        void main()
        {
            #if TEXTURED
            finalColor = texture(texture0, fragTexCoord) * fragColor;
            #else
            finalColor = fragColor;
            #endif
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The depth-only vertex stage for meshes of moving parts, placed as in <see cref="LitVertexFor"/>.</summary>
    public static string DepthVertexFor(int parts) => "#version 330\n#define PARTS " + parts + "\n" + PartsHeader + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        void main()
        {
            vec3 n;
            gl_Position = mvp * partWorld(vertexPosition, vertexTexCoord, n, vec3(0.0, 1.0, 0.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The edge filter over the finished 3D image, drawn pixel for pixel onto the screen: the four diagonal
    /// neighbours tell where an edge runs and how hard, and on an edge the pixel becomes the mean of two reads up to
    /// one texel either way along it, which softens the steps of slanted edges. Every read is a texel fetch of the
    /// 3×3 block around the pixel, the two reads along the edge its bilinear blend: a software GL filters a
    /// bilinear read at several fetches' cost. There is no branch (it runs every read anyway).
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 at(ivec2 p, int x, int y, ivec2 last) { return texelFetch(texture0, clamp(p + ivec2(x, y), ivec2(0), last), 0).rgb; }

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 cnw = at(p, -1, 1, last), cne = at(p, 1, 1, last), csw = at(p, -1, -1, last), cse = at(p, 1, -1, last);
            float lm = luma(m), nw = luma(cnw), ne = luma(cne), sw = luma(csw), se = luma(cse);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Along the edge: at right angles to the change in brightness, longer where the edge is shallow.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            vec2 d = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -6.0, 6.0) * (1.0 / 6.0);
            // The two reads at +d and -d, each a bilinear blend of the pixel, its neighbours beside, above or below
            // and one diagonal pair, summed.
            vec2 a = abs(d);
            vec3 diagonal = d.x * d.y > 0.0 ? cne + csw : cnw + cse;
            vec3 e = (1.0 - a.x) * (1.0 - a.y) * m
                + 0.5 * (a.x * (1.0 - a.y) * (at(p, 1, 0, last) + at(p, -1, 0, last))
                    + (1.0 - a.x) * a.y * (at(p, 0, 1, last) + at(p, 0, -1, last)) + a.x * a.y * diagonal);
            // Flat areas keep their pixel: only a contrast above the threshold counts as an edge.
            float edge = step(max(0.04, hi * 0.125), hi - lo);
            finalColor = vec4(mix(m, e, edge), 1.0);
        }
        """;
}
