using System.Numerics;
using Raylib_cs;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// A run of indexed draws with the lit shader that leaves the program, texture and vertex array bound from one
/// draw to the next, changing only what differs. Raylib's own mesh draw unbinds all of them after each draw, and
/// the software driver then checks its whole state again on the next: that was most of what a draw cost.
/// Between <see cref="Begin"/> and <see cref="End"/> nothing else may draw; End leaves the state as Raylib expects it.
/// </summary>
public sealed unsafe class LitDraws
{
    readonly Shader shader;
    readonly int locMvp, locModel, locNormal, locAlbedo;
    Matrix4x4 view, projection, viewProjection, transform;
    bool open, identityTransform;
    uint boundTexture, boundVao;
    Matrix4x4 sentModel;
    bool modelSent;

    public LitDraws(Shader shader)
    {
        this.shader = shader;
        int* locs = shader.Locs;
        locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        locAlbedo = locs[(int)ShaderLocationIndex.MapAlbedo];
    }

    public bool IsOpen => open;

    /// <summary>Starts a run under the current camera: reads its matrices once and binds the shader.</summary>
    public void Begin()
    {
        if (open) return;
        open = true;
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        transform = Rlgl.GetMatrixTransform();
        identityTransform = transform.IsIdentity;
        viewProjection = Raymath.MatrixMultiply(view, projection);
        boundTexture = uint.MaxValue;
        boundVao = uint.MaxValue;
        modelSent = false;
        Rlgl.EnableShader(shader.Id);
        Rlgl.ActiveTextureSlot(0);
        int slot = 0;
        if (locAlbedo != -1) Rlgl.SetUniform(locAlbedo, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// Draws count indices from first of the vertex array with the model matrix (Raylib's layout) and texture given;
    /// the surface and light uniforms are set already.
    /// </summary>
    public void Draw(uint vao, int first, int count, in Matrix4x4 model, uint textureId)
    {
        if (!open) Begin();
        // The shader's uniforms are set through Raylib, which binds the program itself; it is already ours.
        if (!modelSent || model != sentModel)
        {
            modelSent = true;
            sentModel = model;
            var m = identityTransform ? model : Raymath.MatrixMultiply(model, transform);
            if (locModel != -1) Rlgl.SetUniformMatrix(locModel, model);
            if (locNormal != -1) Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(m)));
            if (locMvp != -1) Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(m, viewProjection));
        }
        if (textureId != boundTexture)
        {
            boundTexture = textureId;
            Rlgl.EnableTexture(textureId);
        }
        if (vao != boundVao)
        {
            boundVao = vao;
            Rlgl.EnableVertexArray(vao);
        }
        Rlgl.DrawVertexArrayElements(first, count, null);
    }

    /// <summary>Something else bound buffers or textures (an upload): bind ours again on the next draw.</summary>
    public void Forget()
    {
        boundTexture = uint.MaxValue;
        boundVao = uint.MaxValue;
    }

    /// <summary>Ends the run: unbinds what Raylib's own draws expect unbound.</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        boundTexture = uint.MaxValue;
        boundVao = 0;
    }
}
