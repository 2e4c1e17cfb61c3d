using Kivo.Engine.Rendering;

namespace Kivo.Engine.RaylibBackend;

/// <summary>The GLSL of the world pass: the equirectangular panorama and the lens pre-distortion.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Per pixel: the view ray (from the frustum tangents and the camera basis, both in the
    /// panorama's own frame) becomes longitude and latitude. The mip level comes from gradients
    /// of whichever of u and u + 0.5 is continuous at this pixel, so the 0/1 seam does not pick
    /// the smallest level and draw a line, and the u gradient is scaled by cos(latitude), so the
    /// poles do not pick a coarse level and blur.
    /// </summary>
    public const string EquirectangularFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec4 tanExtents;
        uniform vec4 tint;
        const float PI = 3.14159265358979;
        void main()
        {
            vec2 p = vec2(mix(-tanExtents.x, tanExtents.y, fragTexCoord.x), mix(-tanExtents.z, tanExtents.w, fragTexCoord.y));
            vec3 d = normalize(camForward + p.x * camRight + p.y * camUp);
            float u = 0.5 + atan(d.x, d.z) / (2.0 * PI);
            float v = acos(clamp(d.y, -1.0, 1.0)) / PI;
            float u2 = fract(u + 0.5);
            float ux = dFdx(u);
            float uy = dFdy(u);
            float u2x = dFdx(u2);
            float u2y = dFdy(u2);
            // Towards the poles a step in u covers less of the sphere (by cos(latitude)); scaled
            // so, the mip level follows the true footprint and the poles stay sharp, not blurred.
            float shrink = length(d.xz);
            vec2 gx = vec2((abs(ux) <= abs(u2x) ? ux : u2x) * shrink, dFdx(v));
            vec2 gy = vec2((abs(uy) <= abs(u2y) ? uy : u2y) * shrink, dFdy(v));
            finalColor = vec4(textureGrad(texture0, vec2(u, v), gx, gy).rgb * tint.rgb, 1.0);
        }
        """;

    /// <summary>
    /// The panorama through a grid whose corners carry their own panorama coordinates (see
    /// PanoramaGrid): the sampler interpolates them and takes its own mip level from them.
    /// </summary>
    public const string PanoramaGridFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * tint.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Per pixel of an eye's half: its position s in tangent units from the lens centre samples the
    /// eye's image at s (1 + k1 |s|² + k2 |s|⁴ + ... + k8 |s|¹⁶), the lens's own mapping from the
    /// real screen to the virtual one; beyond the radius where that stops growing, or outside the
    /// eye's field of view, it is black. Towards the rim a window pixel covers more than one texel
    /// of the image; there it blends towards the image at half size (its next mip level) by the
    /// pixel's footprint, so the picture does not alias. A full mip chain rebuilt every frame costs
    /// far more. The level is chosen by hand (explicit lod), so black pixels sample nothing.
    /// </summary>
    public const string DistortionFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D halfSize;
        uniform vec2 lensCentre;
        uniform vec2 tanPerUv;
        uniform vec4 fieldOfView;
        uniform vec4 coefficientsLow;
        uniform vec4 coefficientsHigh;
        uniform float radiusLimitSquared;
        void main()
        {
            vec2 s = (fragTexCoord - lensCentre) * tanPerUv;
            float r2 = dot(s, s);
            vec4 h = coefficientsHigh;
            vec4 l = coefficientsLow;
            float factor = 1.0 + r2 * (l.x + r2 * (l.y + r2 * (l.z + r2 * (l.w + r2 * (h.x + r2 * (h.y + r2 * (h.z + r2 * h.w)))))));
            vec2 t = s * factor;
            vec2 uv = vec2((t.x + fieldOfView.x) / (fieldOfView.x + fieldOfView.y), (t.y + fieldOfView.z) / (fieldOfView.z + fieldOfView.w));
            // The footprint comes from neighbouring pixels, so it is taken before any branch.
            vec2 size = vec2(textureSize(texture0, 0));
            float texels = max(length(dFdx(uv) * size), length(dFdy(uv) * size));
            // Bilinear alone holds up to about 1.4 texels a pixel (the centre at the usual eye
            // scale); from there to 2 it blends into the half-size image, which takes over beyond.
            float level = clamp(2.0 * log2(max(texels, 1e-6)) - 1.0, 0.0, 1.0);
            vec3 picture = vec3(0.0);
            if (r2 < radiusLimitSquared && all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0))))
            {
                picture = level <= 0.0 ? textureLod(texture0, uv, 0.0).rgb
                    : level >= 1.0 ? textureLod(halfSize, uv, 0.0).rgb
                    : mix(textureLod(texture0, uv, 0.0).rgb, textureLod(halfSize, uv, 0.0).rgb, level);
            }
            finalColor = vec4(picture, 1.0);
        }
        """;
}
