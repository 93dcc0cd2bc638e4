#!/usr/bin/env bash
# The author's path of docs/authoring.md, step by step as an author and a reader take it, with its
# screenshots: a print PDF, a reader's Corvelle installed before the book exists, `book new`, the
# live preview and an edit of the object file, `content build` and `corvelle serve`, and the
# reader's next start, which lists the book, downloads it and tracks its pages.
# Run it from a built repository (scripts/setup.sh installs ImageMagick, img2pdf and Xvfb):
#   docs/authoring-tour.sh
set -euo pipefail
# The windows need a display: without one, the whole tour runs on a virtual display of its own.
[[ -n ${DISPLAY:-} ]] || exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
cd "$(dirname "$0")/.."
docs=$PWD/docs
program=$PWD/src/Corvelle/bin/Release/net10.0/corvelle.dll
work=$(mktemp -d)
server=
preview=
cleanup() {
    if [[ -n $preview ]]; then kill "$preview" 2> /dev/null || true; fi
    if [[ -n $server ]]; then kill "$server" 2> /dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

corvelle() { dotnet "$program" "$@"; }
# Waits for a file to appear (a screenshot the window took), or to hold a line.
await() {
    for _ in $(seq 1200); do
        if [[ -s $1 ]] && { [[ $# -eq 1 ]] || grep -q "$2" "$1"; }; then return; fi
        sleep 0.1
    done
    echo "authoring-tour: gave up waiting for $1 ${2:-}" >&2
    exit 1
}

# 1. The book's print PDF: three A4 pages drawn with ImageMagick, put together by img2pdf.
for n in 1 2 3; do
    shapes=()
    RANDOM=$n
    for _ in $(seq 60); do
        x=$((RANDOM % 1100 + 70)) y=$((RANDOM % 900 + 300)) r=$((RANDOM % 80 + 15))
        colour=$(printf '#%02x%02x%02x' $((RANDOM % 200 + 20)) $((RANDOM % 200 + 20)) $((RANDOM % 200 + 20)))
        case $((RANDOM % 3)) in
            0) shapes+=(-fill "$colour" -draw "circle $x,$y $((x + r)),$y") ;;
            1) shapes+=(-fill "$colour" -draw "rectangle $x,$y $((x + 2 * r)),$((y + r))") ;;
            2) shapes+=(-stroke "$colour" -strokewidth 8 -draw "line $x,$y $((x + RANDOM % 300 - 150)),$((y + RANDOM % 300 - 150))" -stroke none) ;;
        esac
    done
    convert -size 1240x1754 xc:'#f6eee2' "${shapes[@]}" -fill '#2a2a2a' \
        -font DejaVu-Serif-Bold -pointsize 110 -annotate +120+220 "The Garden $n" \
        -font DejaVu-Serif -pointsize 44 -annotate +120+1350 $'Under the pear tree the hedgehog\nwaits for the evening rain, and the\nsnails come out along the wall.' \
        -alpha off -depth 8 "PNG24:$work/page$n.png"
done
pdf="$work/The Garden.pdf"
img2pdf --imgsize 210mmx -o "$pdf" "$work"/page{1,2,3}.png

# 2. A library's content folder (here the sample products), published and served as it stands.
library=$work/library
cp -r content "$library"
corvelle content build --source "$library" -o "$work/site" > /dev/null
XDG_DATA_HOME=$work/server dotnet "$program" serve --root "$work/site" --urls https://127.0.0.1:0 > "$work/serve.log" &
server=$!
await "$work/serve.log" "Certificate written to"
url=$(sed -n 's/^Serving .* at //p' "$work/serve.log")
certificate=$work/server/Corvelle/serve/loopback-cert.pem

# A reader's Corvelle, installed before the book exists, lists the library's products.
# Each window ends by its script, or after two minutes of frames if the script waits for what never comes.
reader() { corvelle --frames 7200 --data-dir "$work/reader" --content-url "$url" --trust-cert "$certificate" --script "$1" > /dev/null; }
cat > "$work/before.script" << END
seconds 1
click /Canvas/FirstRunView/Content/Card/Start
waitfortext corvel picture book
seconds 1
quit
END
reader "$work/before.script"

# 3. The new book, from its print PDF.
book="$library/The Garden"
corvelle book new "$library" --title "The Garden" --pages "$pdf" --width 0.21 --description "Evening in the garden, page by page"

# 4. The live preview: the starter content on page 1, the page as the author edits it, and a mistake.
cat > "$work/preview.script" << END
# The desk has the book's pages once its datasets are in.
waitfor /The Garden
seconds 3
desk page_1 0 -0.01 0.42 40 0
waitforpage page_1
seconds 1.5
capture $docs/authoring-preview.png
# The author's edit lands: a tree for the placeholder, and the page's own words.
waitfor /The Garden/page_1/Content/Pear tree
seconds 1.5
capture $docs/authoring-preview-edited.png
# A mistake in the next edit: the last good content stays, and the window says what is wrong.
seconds 3
capture $docs/authoring-preview-mistake.png
quit
END
rm -f "$docs"/authoring-preview*.png
dotnet "$program" --frames 7200 --product "The Garden" --source "$book" --data-dir "$work/author" --script "$work/preview.script" > /dev/null &
preview=$!
await "$docs/authoring-preview.png"
# The author's own model (here the sample town's tree), and the page's words in its label.
cp "content/corvel demo/assets/models/tree.glb" "$book/assets/models/tree.glb"
objects="$book/objects/The Garden.json"
python3 - "$objects" << 'END'
import json, sys
path = sys.argv[1]
document = json.load(open(path))
page = document["objects"][0]["children"][0]
model = page["children"][0]["children"][0]
model["name"] = "Pear tree"
model["scale"] = [1.4, 1.4, 1.4]
model["components"][0]["model"] = "models/tree.glb"
label = page["children"][1]["children"][0]["children"][0]
label["components"][1]["text"] = "The pear tree"
json.dump(document, open(path, "w"), indent=2)
END
await "$docs/authoring-preview-edited.png"
sed -i '0,/"fontSize": 20/s//"fontSize": "large"/' "$objects"
wait "$preview"
preview=
sed -i 's/"fontSize": "large"/"fontSize": 20/' "$objects"

# 5. Published again, on the server that kept running.
corvelle content build --source "$library" -o "$work/site" > /dev/null

# 6. The reader's next start: the new book in the menu, its visit, and the menu after it.
cat > "$work/after.script" << END
# The new book comes last in the list: the reader finds it by its title.
waitfortext corvel picture book
click /Canvas/Menu/Search
type Garden
waitfortext The Garden
seconds 1
capture $docs/authoring-menu.png
clicktext The Garden
seconds 0.6
capture $docs/authoring-camera-gate.png
click /Canvas/CameraPrompt/Card/Allow
waitfor /The Garden
seconds 3
desk page_1 0.01 -0.01 0.42 40 4
waitforpage page_1
seconds 2
capture $docs/authoring-visit.png
key Escape
waitfortext corvel picture book
click /Canvas/Menu/Search
type Garden
waitfortext The Garden
seconds 1
capture $docs/authoring-menu-downloaded.png
quit
END
reader "$work/after.script"
echo "authoring-tour: the screenshots are in docs/authoring-*.png"
