namespace Steelshift.Desktop;

/// <summary>GLSL sources of the window's shaders (desktop GL 3.3).</summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        uniform float depthBias;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUV = vertexTexCoord * tiling;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    // Many copies of one mesh and material in one draw: the model matrix comes per instance.
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 tiling;
        uniform float depthBias;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUV = vertexTexCoord * tiling;
            // The cofactor matrix is the inverse transpose up to a scale and sign; three cross
            // products instead of a full inverse per vertex, which software GL feels.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cof * vertexNormal) * sign(dot(m[0], cof[0]));
            gl_Position = mvp * world;
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>The lit fragment shader with room for this many local lights (0 drops the light loop).</summary>
    public static string LitFragmentWithSlots(int slots) =>
        LitFragment.Replace("#version 330\n", "#version 330\n#define LIGHT_SLOTS " + slots + "\n");

    // LIGHT_SLOTS is defined by LitFragmentWithSlots. Unused slots carry a light of no reach.
    const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform vec3 fogParams;      // start, end, density
        #if LIGHT_SLOTS > 0
        uniform vec4 lightPos[LIGHT_SLOTS];    // xyz, 1 / range squared
        uniform vec4 lightColor[LIGHT_SLOTS];  // rgb × intensity
        uniform vec4 lightDir[LIGHT_SLOTS];    // spot direction (unit), cosine of the half cone (-2: all round)
        #endif
        uniform vec3 emission;
        uniform vec4 surface;        // smoothness, rim, mode (0 lit, 1 unlit, 2 glow), exposure
        uniform vec4 damageColor;
        uniform vec2 burnFade;       // burn level, visibility
        out vec4 finalColor;

        vec3 tonemap(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        float fogAmount(float dist)
        {
            if (fogParams.y > fogParams.x) return clamp((dist - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0);
            return 1.0 - exp(-fogParams.z * dist);
        }

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = tex * baseColor;
            float dist = length(viewPos - fragPos);
            float fog = fogAmount(dist);
            int mode = int(surface.z + 0.5);
            if (mode == 2)
            {
                vec3 glow = base.rgb * emission;
                finalColor = vec4(glow * (1.0 - fog) * base.a * burnFade.y, 1.0);
                return;
            }
            vec3 color;
            if (mode == 1)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 N = normalize(fragNormal);
                if (!gl_FrontFacing) N = -N;
                vec3 V = normalize(viewPos - fragPos);
                float smoothness = surface.x;
                float shininess = mix(6.0, 160.0, smoothness * smoothness);
                float specScale = mix(0.04, 1.0, smoothness);
                vec3 L = normalize(-sunDir);
                float ndl = dot(N, L);
                float wrap = max((ndl + 0.15) / 1.15, 0.0);
                vec3 amb = mix(ambGround, ambSky, N.y * 0.5 + 0.5);
                vec3 diffuse = amb + sunColor * wrap;
                vec3 H = normalize(L + V);
                vec3 specular = sunColor * pow(max(dot(N, H), 0.0), shininess) * specScale * step(0.0, ndl);
                #if LIGHT_SLOTS > 0
                for (int i = 0; i < LIGHT_SLOTS; i++)
                {
                    // One branch-free shape for point, spot and far (directional) lights: software GL
                    // runs every side of a branch anyway.
                    vec3 d = lightPos[i].xyz - fragPos;
                    float dl2 = dot(d, d);
                    float q = dl2 * lightPos[i].w;          // (distance / range) squared
                    if (q >= 1.0) continue;
                    vec3 l = d * inversesqrt(max(dl2, 1e-8));
                    float x = 1.0 - q * q;
                    float att = 4.0 * x * x / (1.0 + 16.0 * q);
                    float outer = lightDir[i].w;
                    att *= smoothstep(outer, mix(outer, 1.0, 0.25), dot(-l, lightDir[i].xyz));
                    float nl = max(dot(N, l), 0.0);
                    vec3 lc = lightColor[i].rgb * att;
                    diffuse += lc * nl;
                    // Cheap highlight for local lights: one power per light at a fixed sharpness.
                    float hl = max(dot(N, normalize(l + V)), 0.0);
                    hl *= hl; hl *= hl; hl *= hl; hl *= hl;
                    specular += lc * (hl * specScale * sign(nl));
                }
                #endif
                float fv = 1.0 - max(dot(N, V), 0.0);
                float fres = fv * fv * fv;
                vec3 rim = ambSky * fres * surface.y;
                color = base.rgb * diffuse + specular + rim * (0.5 + 0.5 * N.y) + emission * tex.rgb * tex.rgb * tex.rgb;
            }
            color = mix(color, color * vec3(0.12, 0.1, 0.09), clamp(burnFade.x, 0.0, 1.0));
            color = mix(color, damageColor.rgb, clamp(damageColor.a, 0.0, 1.0));
            color = tonemap(color * surface.w);
            color = mix(color, fogColor, fog);
            finalColor = vec4(color, base.a * burnFade.y);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = gl_Position.w * 0.99999;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec2 sunStars;   // disc size, stars
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec3 d = normalize(dir);
            float y = d.y;
            vec3 col = y > 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.55)) : mix(skyHorizon, skyBottom, pow(min(-y * 4.0, 1.0), 0.6));
            float s = max(dot(d, normalize(-sunDir)), 0.0);
            if (sunStars.x > 0.0)
            {
                float size = sunStars.x;
                float disc = smoothstep(1.0 - 0.0009 * size, 1.0 - 0.0006 * size, s);
                col += sunColor * (disc * 2.5 + pow(s, 300.0 / size) * 0.5 + pow(s, 12.0) * 0.18) * step(0.0, y + 0.05);
            }
            if (sunStars.y > 0.0 && y > 0.0)
            {
                vec3 cell = floor(d * 180.0);
                float h = hash(cell);
                float star = step(0.9965, h) * smoothstep(0.0, 0.25, y);
                col += vec3(star * sunStars.y * (0.5 + 0.5 * hash(cell + 7.0)));
            }
            finalColor = vec4(col, 1.0);
        }
        """;
}
