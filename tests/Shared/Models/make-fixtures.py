# Builds the small models the tests load, with Blender, the way a content author would:
#   blender -b --factory-startup --python tests/Shared/Models/make-fixtures.py
# Writes engine.glb, and engine.gltf with engine.bin and engine.png beside it, into this folder.
# The engine is a textured block with a flywheel that turns in a one-second clip.
import math
import os

import bpy

here = os.path.dirname(os.path.abspath(__file__))
bpy.ops.wm.read_factory_settings(use_empty=True)

# A 16x16 checker texture, saved beside the model so the separate export refers to it.
image = bpy.data.images.new("engine", 16, 16)
pixels = []
for y in range(16):
    for x in range(16):
        dark = (x // 4 + y // 4) % 2 == 0
        pixels += [0.2, 0.3, 0.5, 1.0] if dark else [0.8, 0.7, 0.3, 1.0]
image.pixels = pixels
image.filepath_raw = os.path.join(here, "engine.png")
image.file_format = "PNG"
image.save()

material = bpy.data.materials.new("Painted")
material.use_nodes = True
shader = material.node_tree.nodes["Principled BSDF"]
texture = material.node_tree.nodes.new("ShaderNodeTexImage")
texture.image = image
material.node_tree.links.new(texture.outputs["Color"], shader.inputs["Base Color"])

bpy.ops.mesh.primitive_cube_add(size=1)
block = bpy.context.active_object
block.name = "Block"
block.scale = (1.0, 0.6, 0.6)
bpy.ops.object.transform_apply(scale=True)
bpy.ops.object.mode_set(mode="EDIT")
bpy.ops.uv.cube_project()
bpy.ops.object.mode_set(mode="OBJECT")
block.data.materials.append(material)

metal = bpy.data.materials.new("Metal")
metal.use_nodes = True
metal.node_tree.nodes["Principled BSDF"].inputs["Base Color"].default_value = (0.6, 0.6, 0.65, 1.0)
bpy.ops.mesh.primitive_cylinder_add(vertices=12, radius=0.4, depth=0.1, location=(0.6, 0, 0), rotation=(0, math.pi / 2, 0))
wheel = bpy.context.active_object
wheel.name = "Flywheel"
wheel.data.materials.append(metal)
wheel.parent = block

scene = bpy.context.scene
scene.render.fps = 24
scene.frame_start, scene.frame_end = 0, 24
wheel.rotation_mode = "XYZ"
wheel.rotation_euler = (0, math.pi / 2, 0)
wheel.keyframe_insert("rotation_euler", frame=0)
wheel.rotation_euler = (math.pi, math.pi / 2, 0)
wheel.keyframe_insert("rotation_euler", frame=12)
wheel.rotation_euler = (2 * math.pi, math.pi / 2, 0)
wheel.keyframe_insert("rotation_euler", frame=24)

common = dict(export_animations=True, export_yup=True, export_apply=True)
bpy.ops.export_scene.gltf(filepath=os.path.join(here, "engine.glb"), export_format="GLB", **common)
bpy.ops.export_scene.gltf(filepath=os.path.join(here, "engine.gltf"), export_format="GLTF_SEPARATE", **common)
