#!/usr/bin/env bash
# Installs what the studio's tests need when it is absent: Debian's Chromium for the dashboard's browser
# tests and PostgreSQL for the shared store's tests. Does nothing when both are there.
# A failed install is not fatal: those tests then skip and say why.
set -uo pipefail
need=()
[ -x /usr/bin/chromium ] || need+=(chromium)
[ -x /usr/lib/postgresql/15/bin/initdb ] || ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
echo "installing: ${need[*]}" >&2
if ! { $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null; }; then
  echo "install-studio: could not install ${need[*]}; the browser or PostgreSQL tests will skip" >&2
fi
exit 0
