#!/usr/bin/env bash
# Checks binary glTF files with the format's reference validator (npm's gltf-validator, installed into a
# temporary folder; needs node and npm): every model file under resources/ when no file is given.
# Prints each file's errors and warnings and fails when any file has one. A local check, not part of ./test.
set -euo pipefail
cd "$(dirname "$0")/../.."
files=("$@")
[ ${#files[@]} -gt 0 ] || mapfile -t files < <(find resources -name '*.glb' | sort)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
(cd "$work" && npm install --silent --no-audit --no-fund gltf-validator@2.0.0-dev.3.10 >/dev/null)
cat > "$work/check.mjs" <<'JS'
import validator from 'gltf-validator';
import fs from 'fs';
let bad = 0;
for (const f of process.argv.slice(2)) {
  const issues = (await validator.validateBytes(new Uint8Array(fs.readFileSync(f)))).issues;
  const shown = issues.messages.filter(m => m.severity <= 1);
  if (shown.length > 0) bad++;
  console.log(`${f}: ${issues.numErrors} errors, ${issues.numWarnings} warnings`);
  for (const m of shown) console.log(`  ${m.code} ${m.pointer ?? ''}: ${m.message}`);
}
process.exit(bad > 0 ? 1 : 0);
JS
abs=()
for f in "${files[@]}"; do abs+=("$(realpath "$f")"); done
node "$work/check.mjs" "${abs[@]}"
