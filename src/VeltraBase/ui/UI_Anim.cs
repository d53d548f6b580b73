/*
 * Pushes the component's public fields into a material on every update, so whatever changes a
 * field shows up in the next frame. OnStart picks the material, and OnUpdate then writes one value
 * per configured property name, skipping names that are empty or that the material lacks.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Script.Common
{
    /// <summary>Writes animated values into a UI material every frame (an animation clip usually drives the fields).</summary>
    public class UI_Anim : Component
    {
        public Material m_material;
        public string m_strFPropertieName;
        public float m_fPropertieSize;
        public string PropertieName1;
        public float PropertieSet1;
        public string m_strVPropertieName;
        public Vector4 m_vPropertieSize;
        public string m_strCPropertieName;
        public Color m_colorPropertieSize;
        public string m_strTPropertieName;
        public Vector2 m_vOffsetSize;
        public Vector2 m_vTilingSize;

        protected override void OnStart()
        {
            // The image's material replaces one assigned beforehand, even when the image's is
            // null; without an ImageWidget the assigned one stays.
            var image = GetComponent<ImageWidget>();
            if (image != null)
                m_material = image.Material;
        }

        protected override void OnUpdate()
        {
            // Read anew each frame, so a material set later is picked up, and null only pauses the
            // writes.
            var material = m_material;
            if (material == null)
                return;
            if (Has(material, m_strFPropertieName))
                material.SetFloat(m_strFPropertieName, m_fPropertieSize);
            if (Has(material, PropertieName1))
                material.SetFloat(PropertieName1, PropertieSet1);
            if (Has(material, m_strVPropertieName))
                material.SetVector(m_strVPropertieName, m_vPropertieSize);
            if (Has(material, m_strCPropertieName))
                material.SetColor(m_strCPropertieName, m_colorPropertieSize);
            // One texture name drives both offset and tiling, so an untouched m_vTilingSize writes
            // a scale of zero.
            if (Has(material, m_strTPropertieName))
            {
                material.SetTextureOffset(m_strTPropertieName, m_vOffsetSize);
                material.SetTextureScale(m_strTPropertieName, m_vTilingSize);
            }
        }

        /// <summary>
        /// The empty check comes first, so an unset name never reaches HasProperty.
        /// </summary>
        private static bool Has(Material material, string name) => !string.IsNullOrEmpty(name) && material.HasProperty(name);
    }
}
