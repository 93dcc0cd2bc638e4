# Builds the sample models that show what authors' exports carry, with Blender's own glTF exporter:
#   blender -b --factory-startup --python tests/Shared/Models/make-samples.py
# Writes into this folder:
#   lantern.glb  an unlit panel (Background shader: KHR_materials_unlit), a glowing bulb (Emission
#                strength 6: emissive factor and KHR_materials_emissive_strength), and a label
#                whose picture is placed by a Mapping node (KHR_texture_transform) and read from
#                its second UV map (TEXCOORD_1);
#   lantern.gltf the same, written as one .gltf with its buffer and pictures embedded as data: URIs.
import os

import bpy

here = os.path.dirname(os.path.abspath(__file__))
bpy.ops.wm.read_factory_settings(use_empty=True)


def picture(name, colours, size=16):
    image = bpy.data.images.new(name, size, size)
    pixels = []
    for y in range(size):
        for x in range(size):
            pixels += colours[(x * 2 // size) + 2 * (y * 2 // size)]
    image.pixels = pixels
    image.pack()
    return image


def material(name):
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    return m, m.node_tree.nodes, m.node_tree.links


# The panel: a flat orange unlit square.
panel_material, nodes, links = material("Unlit orange")
nodes.remove(nodes["Principled BSDF"])
background = nodes.new("ShaderNodeBackground")
background.inputs["Color"].default_value = (1.0, 0.25, 0.0, 1.0)
links.new(background.outputs["Background"], nodes["Material Output"].inputs["Surface"])
bpy.ops.mesh.primitive_plane_add(size=1, location=(-0.8, 0, 0), rotation=(1.5708, 0, 0))
panel = bpy.context.active_object
panel.name = "Panel"
panel.data.materials.append(panel_material)

# The bulb: dark base colour, strong green emission.
bulb_material, nodes, links = material("Glow")
shader = nodes["Principled BSDF"]
shader.inputs["Base Color"].default_value = (0.05, 0.05, 0.05, 1.0)
shader.inputs["Emission"].default_value = (0.1, 1.0, 0.2, 1.0)
shader.inputs["Emission Strength"].default_value = 6.0
bpy.ops.mesh.primitive_uv_sphere_add(radius=0.4, segments=16, ring_count=8, location=(0, 0, 0))
bulb = bpy.context.active_object
bulb.name = "Bulb"
bulb.data.materials.append(bulb_material)

# The label: a four-colour picture read from the second UV map, shifted and scaled by a Mapping node.
label_material, nodes, links = material("Label")
shader = nodes["Principled BSDF"]
texture = nodes.new("ShaderNodeTexImage")
texture.image = picture("quarters", [(1, 0, 0, 1), (0, 1, 0, 1), (0, 0, 1, 1), (1, 1, 0, 1)])
texture.interpolation = "Closest"
coordinates = nodes.new("ShaderNodeUVMap")
coordinates.uv_map = "Second"
mapping = nodes.new("ShaderNodeMapping")
mapping.inputs["Location"].default_value = (0.5, 0.0, 0.0)
mapping.inputs["Scale"].default_value = (0.5, 1.0, 1.0)
links.new(coordinates.outputs["UV"], mapping.inputs["Vector"])
links.new(mapping.outputs["Vector"], texture.inputs["Vector"])
links.new(texture.outputs["Color"], shader.inputs["Base Color"])
bpy.ops.mesh.primitive_plane_add(size=1, location=(0.8, 0, 0), rotation=(1.5708, 0, 0))
label = bpy.context.active_object
label.name = "Label"
label.data.uv_layers.new(name="Second")
label.data.materials.append(label_material)

common = dict(export_yup=True, export_apply=True, use_selection=False)
bpy.ops.export_scene.gltf(filepath=os.path.join(here, "lantern.glb"), export_format="GLB", **common)
bpy.ops.export_scene.gltf(filepath=os.path.join(here, "lantern.gltf"), export_format="GLTF_EMBEDDED", **common)
