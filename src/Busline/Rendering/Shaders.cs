/*
 * Supplies GLSL text as constants in vertex and fragment pairs: one for lit surfaces, one for a
 * sky worked out per pixel, and one for a sky dome coloured per vertex. Each vertex stage hands
 * its out variables to the fragment stage under the same names and types, so a change to one side
 * must be made on the other. The #ifdef switches pick variants of one text and do nothing until a
 * #define is placed after the #version line, which GLSL wants first. ARRAY and SUN_DISC change
 * what passes between the stages, so both halves of a pair need the same setting.
 */
namespace Busline.Desktop.Rendering;

/// <summary>The GLSL 330 sources: a lit surface shader (plain and instanced) with street and head lamps, and the sky gradient.</summary>
internal static class Shaders
{
    // Sun and sky light are worked out per vertex (exact on the flat faces the city is made of) and reach the
    // fragment stage as one colour; the software rasteriser pays for every float it interpolates. Fog stays per
    // pixel from the eye vector, so long road quads fade right.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyTop;
        uniform vec3 skyGround;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec3 fragEye;
        out vec2 fragUv;
        out vec4 fragLight;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragEye = world.xyz - viewPos;
            fragUv = vertexTexCoord * uvScale + uvOffset;
            // Sun with a little wrap so faces turned away are not flat black; sky light from above, ground bounce from below.
            float ndl = max(dot(n, -sunDir) * 0.9 + 0.1, 0.0);
            vec3 hemi = mix(skyGround, skyTop, n.y * 0.5 + 0.5);
            vec3 light = colDiffuse.rgb * vertexColor.rgb * (ambient + hemi + sunColor * ndl);
        #ifdef ARRAY
            // Static batches: the texture layer rides in the vertex colour's alpha.
            fragLight = vec4(light, vertexColor.a);
        #else
            fragLight = vec4(light, vertexColor.a * colDiffuse.a);
        #endif
        }
        """;

    /// <summary>
    /// Lamp light multiplies the surface colour, emission is then added unscaled, and fog goes last
    /// so that it covers both. With ARRAY the layer comes from alpha by rounding: layer 7 arrives
    /// as 7/255, and floor(7.0 + 0.5) gives 7 even after small interpolation errors, provided a
    /// triangle's three vertices carry the same layer. LAMPS needs the same viewPos as the vertex
    /// stage, or the rebuilt position shifts. Ground light fades with height, from full at y = 0 to
    /// half at 5 and none from 10 up. The spot falls to a quarter at half its reach, and the 1e-6
    /// floor avoids dividing by zero at the lamp itself.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragEye;
        in vec2 fragUv;
        in vec4 fragLight;
        #ifdef ARRAY
        // Static batches: all textures in one array, the layer in the vertex colour's alpha.
        uniform sampler2DArray texture0;
        #define SAMPLE(uv) texture(texture0, vec3(uv, floor(fragLight.a * 255.0 + 0.5)))
        #define VERTEX_ALPHA colDiffuse.a
        #else
        uniform sampler2D texture0;
        #define SAMPLE(uv) texture(texture0, uv)
        #define VERTEX_ALPHA fragLight.a
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int transparent;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogged;           // 0: a marker that fog must not hide
        uniform vec3 viewPos;
        // Street lamps, baked into a light map over the ground (one read per pixel however many lamps there are).
        uniform sampler2D texture1;
        uniform vec4 groundRect;        // min x, min z, 1 / width, 1 / depth
        uniform float groundLight;      // 0: lamps off
        // The bus's head lamps: one spot light.
        uniform vec4 spotPos;           // position, one over its reach
        uniform vec4 spotDir;           // direction, unused
        uniform vec3 spotColor;         // black while the lamps are off
        uniform vec2 spotCone;          // the cone's fade as a line in the cosine: scale, offset
        // Added light becomes the share of a surface's own colour that sun and sky would give it at this strength.
        uniform float lightGain;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = SAMPLE(fragUv);
            vec3 colour = tex.rgb * fragLight.rgb;
        #ifdef LAMPS
            // The surface's position comes back from the eye vector, so the lamps cost no extra interpolated floats;
            // without a normal they light what is low and near, which is the road, the pavement and the kerbs.
            // (Only in the lamps' variant: a software rasteriser runs both sides of a branch, taken or not.)
            // No branches: the rasteriser would run both sides anyway. A lamp that is off adds black.
            vec3 world = fragEye + viewPos;
            float low = clamp(1.0 - world.y * 0.1, 0.0, 1.0);
            vec3 added = texture(texture1, (world.xz - groundRect.xy) * groundRect.zw).rgb * (groundLight * low);
            // One inverse square root gives both the distance and the cosine off the beam's axis.
            vec3 d = world - spotPos.xyz;
            float inv = inversesqrt(max(dot(d, d), 1e-6));
            float cone = clamp(dot(d, spotDir.xyz) * inv * spotCone.x + spotCone.y, 0.0, 1.0);
            cone = cone * cone * (3.0 - 2.0 * cone);
            float fall = clamp(1.0 - dot(d, d) * inv * spotPos.w, 0.0, 1.0);
            added += spotColor * (cone * fall * fall);
            colour *= vec3(1.0) + added * lightGain;
        #endif
            // Opaque surfaces keep an emission mask in alpha (facade windows); see-through ones glow all over.
            float mask = transparent == 1 ? 1.0 : tex.a;
            colour += emission * mask;
            float fog = clamp(1.0 - exp(-fogDensity * length(fragEye)), 0.0, 1.0) * fogged;
            colour = mix(colour, fogColor, fog);
            float alpha = transparent == 1 ? tex.a * VERTEX_ALPHA : 1.0;
            finalColor = vec4(colour, alpha);
        }
        """;

    /// <summary>
    /// Positions are taken as clip coordinates already, with no matrix, so the mesh must span -1 to
    /// 1 in x and y to fill the view. Setting z and w both to 1 puts each pixel at depth 1, the far
    /// plane; against a depth buffer cleared to 1, a strict "less" test would reject the sky, while
    /// "less or equal" lets it through. Because w is constant, ndc interpolates linearly over the
    /// screen, which SkyFragment relies on to rebuild the view ray.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The view ray is the forward axis plus ndc times tanHalf along the right and up axes, so
    /// ndc.x = 1 lands on the view's edge; the axes must be perpendicular unit vectors. In ortho
    /// mode all pixels share camForward and get one colour. The ground colour is reached at h =
    /// -0.25, and the haze weight drops from 1 at the horizon to about 0.11 at h = 0.25. Power 900
    /// makes the small disc (about 0.87 at 1 degree off, 0.03 at 5) and power 16 the wide glow. The
    /// gradient, haze and glow are repeated in SkyDomeVertex, so change them together or the two
    /// skies will differ.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform int ortho;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float haze;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = ortho == 1 ? camForward : normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            vec3 c = h > 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, pow(clamp(-h * 4.0, 0.0, 1.0), 0.6));
            // A haze band in the fog colour, so fogged streets meet the horizon without a seam.
            c = mix(c, fogColor, exp(-abs(h) * 9.0) * haze);
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 3.0 + pow(s, 16.0) * 0.22) * step(-0.02, h);
            finalColor = vec4(c, 1.0);
        }
        """;
    // The sky as a dome around the eye: its colour is worked out per vertex (rows packed round the horizon, where the
    // gradient turns fastest), so a pixel of sky costs one interpolated colour instead of a handful of powers and
    // exponentials. Only the sun's disc is sharp enough to need the pixel stage, and only while it can be in view.
    public const string SkyDomeVertex = """
        #version 330
        in vec3 vertexPosition;         // a direction from the eye
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 fogColor;
        uniform float haze;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 skyColour;
        #ifdef SUN_DISC
        out vec3 skyDir;
        #endif
        void main()
        {
            vec3 dir = vertexPosition;
            float h = dir.y;
            vec3 c = h > 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, pow(clamp(-h * 4.0, 0.0, 1.0), 0.6));
            c = mix(c, fogColor, exp(-abs(h) * 9.0) * haze);
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 16.0) * 0.22) * step(-0.02, h);
            skyColour = c;
        #ifdef SUN_DISC
            skyDir = dir;
        #endif
            // On the far plane, wherever the dome is: the world drawn before it stays in front.
            gl_Position = (mvp * vec4(dir, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// The interpolated colour already holds gradient, haze and the sun's wide glow, so only the
    /// disc is added here, and without SUN_DISC the colour passes straight through. The direction
    /// must be normalised again because blending unit vectors across a triangle shortens them, and
    /// power 900 magnifies that: a length of 0.999 would cut the disc to about 40 percent. The
    /// vertex stage does not normalise, so the dome's positions have to be unit length. The -0.02
    /// cut-off matches the one applied to the glow, so both end at the same height.
    /// </summary>
    public const string SkyDomeFragment = """
        #version 330
        in vec3 skyColour;
        #ifdef SUN_DISC
        in vec3 skyDir;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 c = skyColour;
        #ifdef SUN_DISC
            vec3 dir = normalize(skyDir);
            float s = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 3.0) * step(-0.02, dir.y);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
